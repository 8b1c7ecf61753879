using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Transports;
using Velmora.TestKit;

/// <summary>What a whole online game sends per member, as the service takes it: the peak calls, bytes (call arguments and
/// nicknames) and nickname changes of any member in any second and in any tenth of a second, to set the service's pace per
/// sender far above. The test kit plays at once what people do over seconds (every field typed in one frame, the dealer
/// stopping the round at once), so these peaks are above any real game's.</summary>
static class PaceBench
{
    public static void Run(int players, int rounds)
    {
        using var world = OnlineWorld.InMemory();
        var sends = new List<(string Sender, long At, Operation Op, long Bytes)>();
        var memory = world.Memory!;
        memory.Observer = (session, request) =>
        {
            long bytes = request.Operation switch
            {
                Operation.Call => request.Payload.Length + request.Text.Length,
                Operation.SetNickname => System.Text.Encoding.UTF8.GetByteCount(request.Text),
                _ => 0,
            };
            lock (sends)
            {
                sends.Add((session.UserId, memory.Service.Now, request.Operation, bytes));
            }
        };
        string[] names = ["Ann", "Bob", "Cid", "Dee", "Eve", "Fay", "Gus", "Hal"];
        var phones = names.Take(players).Select((n, i) => world.AddPhone(n, i + 1)).ToArray();
        world.StartPrivateGame(rounds, phones);
        char[] letters = ['s', 'k', 'b', 'm', 't', 'p', 'c', 'r', 'l', 'd', 'g', 'h'];
        string[] lists = ["Names", "Places", "Animals", "Things"];
        for (var round = 1; round <= rounds; round++)
        {
            var letter = letters[(round - 1) % letters.Length];
            var answers = phones.Select((_, p) => lists.Select(l => (string?)WordLists.Starting(l, letter)[p % 3]).ToArray()).ToArray();
            world.PlayRound(letter, phones, answers);
            if (round < rounds) world.ContinueAll(phones);
        }
        world.Settle(120);
        var seconds = world.FramesRun * TestGame.FrameTime;

        Console.WriteLine($"a private game of {players} players and {rounds} rounds: {sends.Count} requests in {seconds:F1} s of game time");
        foreach (var (label, op) in new[] { ("calls", Operation.Call), ("nickname changes", Operation.SetNickname) })
        {
            var of = sends.Where(s => s.Op == op).ToList();
            Console.WriteLine($"  {label}: {of.Count} in all; peak of one member: {Peak(of, 1000, s => 1)} in a second, {Peak(of, 100, s => 1)} in a tenth of a second");
        }
        var bytes = sends.Where(s => s.Op is Operation.Call or Operation.SetNickname).ToList();
        Console.WriteLine($"  bytes of calls and nicknames: peak of one member {Peak(bytes, 1000, s => s.Bytes)} in a second, {Peak(bytes, 100, s => s.Bytes)} in a tenth of a second");
        Console.WriteLine($"  every kind: {string.Join(", ", sends.GroupBy(s => s.Op).Select(g => $"{g.Key} {g.Count()}"))}");
    }

    /// <summary>The most any one sender sent within any window of this many milliseconds.</summary>
    static long Peak(List<(string Sender, long At, Operation Op, long Bytes)> sends, long window, Func<(string Sender, long At, Operation Op, long Bytes), long> weight)
    {
        long best = 0;
        foreach (var sender in sends.GroupBy(s => s.Sender))
        {
            var ordered = sender.OrderBy(s => s.At).ToList();
            long sum = 0;
            for (int start = 0, end = 0; end < ordered.Count; end++)
            {
                sum += weight(ordered[end]);
                while (ordered[end].At - ordered[start].At >= window) sum -= weight(ordered[start++]);
                best = Math.Max(best, sum);
            }
        }
        return best;
    }
}
