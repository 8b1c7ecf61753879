// Pictures of every screen the game can reach, drawn by the window's own renderer from games driven headless
// with a virtual clock, so two runs (before and after a change) give pictures that can be compared pixel by pixel:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/Velmora.ScreenTour -- OUT_DIR
// With --damage-check it saves no pictures but draws every frame of the tour both as the window does (only the
// parts that changed) and whole, and exits with 1 when any two pictures differ (the first ones are saved to OUT_DIR).
// With --atlas-check it draws texts from the window's font atlases and from raylib's own ones, and exits with 1 when
// they differ.
using Raylib_cs;
using Velmora.ScreenTour;
using Velmora.TestKit;

var outDir = Path.GetFullPath(args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "screens");
Directory.CreateDirectory(outDir);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Velmora screens");
if (args.Contains("--atlas-check"))
{
    var (pixels, inked, differing) = AtlasCheck.Run(outDir);
    Raylib.CloseWindow();
    Console.WriteLine($"atlas check: {pixels} pixels compared, {inked} of them inked; {differing} differ");
    return differing == 0 ? 0 : 1;
}
using var check = args.Contains("--damage-check") ? new DamageCheck(outDir) : null;
var camera = new TourCamera();

void Shot(TestGame game, string name)
{
    if (check is not null)
    {
        check.At(name);
        return;
    }
    var file = Path.Combine(outDir, name + ".png");
    camera.Save(game.Context, file);
    Console.WriteLine(file);
}

// Every screen of the walk the panel check takes too: the shell, the time trial, and online games.
new ScreenWalk { Stop = Shot, Started = g => check?.Watch(g), Finished = () => check?.Forget() }.Run();

camera.Dispose();
Raylib.CloseWindow();
if (check is null) return 0;
Console.WriteLine($"damage check: {check.Compared} frames drawn, {check.InParts} of them in parts; {check.Differing} differ from the whole frame");
return check.Differing == 0 ? 0 : 1;
