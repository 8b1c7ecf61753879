using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The window draws only the parts of a frame that changed, over the frame it kept. Across every screen of the
/// screen tour and a two-player online game (lobby, room, picker, the wait for the dealer, round, results and
/// details), each frame drawn that way must equal the same frame drawn whole, pixel for pixel. And its text, drawn
/// from the window's own font atlases, must equal text from raylib's. The tour draws with the window's own renderer
/// on a virtual screen of its own.
/// </summary>
public partial class WindowPartsTests
{
    [Fact]
    public async Task Every_frame_drawn_in_parts_equals_the_whole_frame_on_every_screen()
    {
        var outDir = Directory.CreateTempSubdirectory("velmora-parts-").FullName;
        var (exitCode, stdout, stderr) = await RunTourAsync("--damage-check", outDir);
        var summary = Summary().Match(stdout);
        Assert.True(summary.Success, "The tour did not finish its check:\n" + Tail(stdout) + "\n" + Tail(stderr));
        Assert.True(exitCode == 0 && summary.Groups["differ"].Value == "0",
            $"Frames drawn in parts differ from the whole frame (pictures in {outDir}):\n" + Tail(stdout));
        // A check that drew every frame whole would prove nothing.
        Assert.True(int.Parse(summary.Groups["parts"].Value) > 100, "Too few frames were drawn in parts:\n" + summary.Value);
        // Kept when the check fails: the pictures of the first frames that differ are there.
        Directory.Delete(outDir, recursive: true);
    }

    /// <summary>
    /// The window keeps its font atlases in one byte a pixel, read as white with that coverage as alpha; text drawn from
    /// them must equal text drawn from raylib's own two-byte atlases, in both faces, at small and large sizes, opaque
    /// and translucent.
    /// </summary>
    [Fact]
    public async Task Text_from_the_windows_one_byte_atlases_equals_text_from_raylibs_own()
    {
        var outDir = Directory.CreateTempSubdirectory("velmora-atlas-").FullName;
        var (exitCode, stdout, stderr) = await RunTourAsync("--atlas-check", outDir);
        var summary = AtlasSummary().Match(stdout);
        Assert.True(summary.Success, "The tour did not finish its atlas check:\n" + Tail(stdout) + "\n" + Tail(stderr));
        Assert.True(exitCode == 0 && summary.Groups["differ"].Value == "0", $"Text differs (pictures in {outDir}):\n" + Tail(stdout));
        // Text that did not show at all would be equal too.
        Assert.True(long.Parse(summary.Groups["inked"].Value) > long.Parse(summary.Groups["pixels"].Value) / 20, "Too little text was drawn:\n" + summary.Value);
        Directory.Delete(outDir, recursive: true);
    }

    /// <summary>Runs the screen tour in one of its check modes on a virtual screen of its own.</summary>
    static async Task<(int ExitCode, string Stdout, string Stderr)> RunTourAsync(string mode, string outDir)
    {
        var tour = ScreenTourProgram();
        using var screen = await VirtualScreen.StartAsync();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(tour);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(outDir);
        psi.Environment["DISPLAY"] = screen.Display;
        using var run = Process.Start(psi)!;
        var stderrRead = run.StandardError.ReadToEndAsync();
        var stdoutRead = run.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5)))
        {
            try
            {
                await run.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                run.Kill(entireProcessTree: true);
                Assert.Fail($"The screen tour ({mode}) did not finish within 5 minutes.");
            }
        }
        return (run.ExitCode, await stdoutRead, await stderrRead);
    }

    static string Tail(string text) => string.Join("\n", text.Split('\n').TakeLast(30));

    [GeneratedRegex(@"damage check: (?<drawn>\d+) frames drawn, (?<parts>\d+) of them in parts; (?<differ>\d+) differ")]
    private static partial Regex Summary();

    [GeneratedRegex(@"atlas check: (?<pixels>\d+) pixels compared, (?<inked>\d+) of them inked; (?<differ>\d+) differ")]
    private static partial Regex AtlasSummary();

    /// <summary>The screen tour built beside these tests (same configuration).</summary>
    static string ScreenTourProgram()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx")))
            {
                var dll = Path.Combine(d.FullName, "tools", "Velmora.ScreenTour", "bin", config, "net10.0", "Velmora.ScreenTour.dll");
                Assert.True(File.Exists(dll), "The screen tour is not built: " + dll);
                return dll;
            }
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>An X server on a display of its own, which says its number once it is ready.</summary>
    sealed class VirtualScreen : IDisposable
    {
        readonly Process server;

        VirtualScreen(Process server, string display)
        {
            this.server = server;
            Display = display;
        }

        public string Display { get; }

        public static async Task<VirtualScreen> StartAsync()
        {
            var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            Process server;
            try
            {
                server = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("This test needs Xvfb (apt-get install xvfb); .ci/run installs it.");
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            string? number = null;
            try
            {
                number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (TimeoutException) { }
            if (string.IsNullOrWhiteSpace(number))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException("The virtual screen did not start.");
            }
            return new VirtualScreen(server, ":" + number.Trim());
        }

        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
    }
}
