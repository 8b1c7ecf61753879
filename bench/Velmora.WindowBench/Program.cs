// The window side by side with a minimal Raylib-cs window, in one run: CPU (cores) and memory (RSS) of the
// idle main menu, of the first screen with the embedded service, of the time-trial screen while typing, and the
// time to the first frame. Run it on a display (a virtual one is fine):
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Velmora.WindowBench [-- --seconds N --runs N --case TEXT --shots DIR --perf DIR --memory-map
//   --before EARLIER/Velmora.Desktop.dll]
// It needs xdotool for the typing case. --before runs each game case with an earlier build of the window program
// too, in turn with this one. Figures only, never a verdict.
using System.Globalization;
using Velmora.WindowBench;

if (args.Length > 0 && args[0] == "--minimal") return MinimalWindow.Run(busy: args.Contains("busy"));
if (args.Length > 0 && args[0] == "--draw-cost") return DrawCost.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300);

int seconds = 10, runs = 3;
string? shots = null, perf = null, only = null, before = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--shots") shots = args[i + 1];
    if (args[i] == "--perf") perf = args[i + 1];
    if (args[i] == "--case") only = args[i + 1];
    if (args[i] == "--before") before = Path.GetFullPath(args[i + 1]);
}
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 3;
}
return new SideBySide(seconds, runs, shots, perf, only, args.Contains("--memory-map"), before).Run();
