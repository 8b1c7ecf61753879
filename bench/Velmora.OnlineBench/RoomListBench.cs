using System.Diagnostics;
using Velmora.Multiplayer.Protocol;
using Velmora.Online;
using Velmora.TestKit;

/// <summary>The room list of the window with 2,000 rooms: the cost of a list arriving, and of a frame while it is shown, on one
/// headless phone. A frame of the game's loop has 16.7 ms (60 steps a second); the service sends a lobby member at most four
/// lists a second.</summary>
static class RoomListBench
{
    public static void Run(int rooms)
    {
        using var world = OnlineWorld.InMemory();
        var ann = world.AddPhone("Ann");
        world.GoOnline(ann);
        ann.Click("btnLobbyMenu");
        ann.Click("btnRoomList");
        world.RunUntil(() => ann.Client().InLobby, "in the lobby");
        RoomEntry[] List(int variant) => [.. Enumerable.Range(0, rooms).Select(i => new RoomEntry
        {
            Name = $"room-{i:D4}-{variant}-" + new string('x', 52),
            IsVisible = true,
            IsOpen = (i + variant) % 3 != 0,
            PlayerCount = 1 + (i + variant) % 4,
            MaxPlayers = 4,
        })];
        var lists = new[] { List(0), List(1) };
        var listing = ann.Read(() => ann.FindAny(RoomListing.PanelName)!.GetComponent<RoomListing>()!);
        var n = 0;
        Report($"a frame in which a list of {rooms} rooms arrives", 40, () =>
        {
            ann.Do(() => listing.OnRoomListUpdate(lists[n++ % 2]));
            ann.Frame();
        });
        Report($"a frame with {rooms} rooms shown, nothing new", 300, () => ann.Frame());
        // Four lists a second at 60 frames a second: one frame in fifteen takes a new list.
        var frame = 0;
        Report($"a frame, with a new list every 15th", 300, () =>
        {
            if (frame++ % 15 == 0)
            {
                ann.Do(() => listing.OnRoomListUpdate(lists[n++ % 2]));
            }
            ann.Frame();
        });
        var process = Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine($"  (rows in the list: {ann.Read(() => ann.FindAny(RoomListing.PanelName)!.FindChild("Content")!.Children.Count)}, process RSS {process.WorkingSet64 / (1024.0 * 1024):F0} MiB)");
    }

    static void Report(string what, int runs, Action act)
    {
        for (int i = 0; i < Math.Min(runs, 10); i++) act();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) act();
        sw.Stop();
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / runs;
        Console.WriteLine($"{what,-48} {sw.Elapsed.TotalMilliseconds / runs,9:F3} ms wall, {cpuMs,9:F3} ms CPU per run ({runs} runs)");
    }
}
