/*
 * Runs the link opener against small shell scripts that record their arguments and end with a
 * chosen exit status. Each test makes an opener path, opens one address through a shared helper
 * that waits for the callback, then checks the outcome, the log and the recorded arguments. The
 * recording shows both what reached the program and whether it ran at all.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Tests.Engine;

/// <summary>The system's link opener, with small opener programs standing in for xdg-open.</summary>
public sealed class LinkOpenerTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-opener-" + Guid.NewGuid().ToString("N"));

    public LinkOpenerTests() => Directory.CreateDirectory(folder);

    /// <summary>An opener that writes its arguments, one a line, and ends with the given status.</summary>
    string Opener(int exit)
    {
        // The exit status is part of the name, and the record goes to the same path with ".args"
        // added, where the tests look for it.
        var path = Path.Combine(folder, "open" + exit);
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"{path}.args\"\nexit {exit}\n");
        // The script needs the execute bit to be started directly; setting Unix modes is not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static async Task<(LinkOutcome outcome, string log)> Open(string? opener, string url)
    {
        using var log = new GameLog("links");
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // opener's callback.
        var answered = new TaskCompletionSource<LinkOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        new SystemLinkOpener(log, opener).Open(url, answered.SetResult);
        // A callback that never comes fails the test after 30 s and does not hang the run.
        var outcome = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return (outcome, string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData(0, LinkOutcome.Opened, "")]
    [InlineData(SystemLinkOpener.NoProgramExit, LinkOutcome.NoProgram, "no program on this machine opens it")]
    [InlineData(4, LinkOutcome.Failed, "failed with exit 4")]
    public async Task The_openers_exit_tells_what_came_of_the_link(int exit, LinkOutcome expected, string logged)
    {
        var opener = Opener(exit);
        // The space and the semicolon would split the address if a shell read it. The record must
        // show one argument, with spaces as %20 and the semicolon unchanged.
        var (outcome, log) = await Open(opener, "https://velmora.example/a b;rm -rf x");
        Assert.Equal(expected, outcome);
        Assert.Contains(logged, log);
        Assert.DoesNotContain("only http", log);
        // One argument, the address itself: nothing of it reaches a shell.
        Assert.Equal(["1", "https://velmora.example/a%20b;rm%20-rf%20x"], File.ReadAllLines(opener + ".args"));
    }

    [Fact]
    public async Task Without_an_opener_program_no_program_opens_the_link()
    {
        var (outcome, log) = await Open(Path.Combine(folder, "missing"), "mailto:support@velmora.example");
        Assert.Equal(LinkOutcome.NoProgram, outcome);
        Assert.Contains("could not be started", log);
    }

    [Fact]
    public async Task A_link_that_is_not_allowed_is_refused_without_starting_anything()
    {
        var opener = Opener(0);
        var (outcome, log) = await Open(opener, "file:///etc/passwd");
        Assert.Equal(LinkOutcome.Refused, outcome);
        Assert.Contains("only http, https and mailto", log);
        // The script writes this file whenever it runs, so its absence proves that nothing was
        // started.
        Assert.False(File.Exists(opener + ".args"));
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
