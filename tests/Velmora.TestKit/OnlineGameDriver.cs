using System.Globalization;
using System.Text;
using Velmora.Engine.UI;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.WordGame;

namespace Velmora.TestKit;

/// <summary>Drivers that play an online game's rounds as players would, and read what each phone's game shows.</summary>
public static class OnlineGameDriver
{
    extension(MPGame game)
    {
        /// <summary>Each start of a game on this phone, with the user ids of the room's players then, in list order (from the log).</summary>
        public IReadOnlyList<IReadOnlyList<string>> Starts => game.Log.Lines
            .Where(l => l.StartsWith(MPGame.GameStartLog, StringComparison.Ordinal))
            .Select(l => (IReadOnlyList<string>)l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]
                .Split(", ", StringSplitOptions.RemoveEmptyEntries).ToList())
            .ToList();

        /// <summary>Each departure the room handed to the game, by user id (from the log).</summary>
        public IReadOnlyList<string> Departures => game.Log.Lines
            .Where(l => l.StartsWith(MPGame.PlayerLeftLog, StringComparison.Ordinal))
            .Select(l => l[MPGame.PlayerLeftLog.Length..]).ToList();
    }

    /// <summary>The title of the results panel; empty while it is hidden.</summary>
    public static string ResultsTitle(this TestGame g) => g.IsVisible(DisplayResults.PanelName) ? g.TextOf("txtResultsTitle") : "";

    /// <summary>The text of a label, shown or not.</summary>
    public static string LabelText(this TestGame g, string name) => g.Component<Label>(name).Text;

    public static MPGamePlayStart Screen(this TestGame g) => g.Read(() => MPGamePlayStart.instance!);
    public static DisplayResults Results(this TestGame g) => g.Read(() => DisplayResults.instance!);
    public static string Id(this TestGame g) => g.Client().UserId;

    /// <summary>Signs the player in to the game services from the lobby menu.</summary>
    public static void SignIn(this OnlineWorld w, TestGame phone)
    {
        phone.Click("btnLobbyMenu");
        phone.Click("btnLobbySignIn");
        w.RunUntil(() => phone.GameServices().IsAuthenticated, phone.Options.Name + " signed in");
        phone.Click("btnLobbyMenuClose");
    }

    /// <summary>A private room made by the first phone and joined by the others, set to this many rounds and started.</summary>
    public static void StartPrivateGame(this OnlineWorld w, int rounds, params TestGame[] phones)
    {
        foreach (var p in phones)
            if (!p.IsVisible(Lobby.PanelName)) w.GoOnline(p);
        var code = w.CreatePrivateRoom(phones[0], "Game night");
        foreach (var p in phones.Skip(1)) w.JoinPrivateRoom(p, code);
        w.WaitForPlayers(phones.Length, phones);
        phones[0].SelectOption("ddMaxRounds", Array.IndexOf(Room.RoundChoices, rounds));
        w.RunUntil(() => phones.All(p => p.Room().GetMaxRounds() == rounds), rounds + " rounds everywhere");
        phones[0].Click("btnStart");
        w.WaitForRoundStart(1, phones);
    }

    /// <summary>Waits until every phone is in this round, the dealer's picker up and the others waiting for it.</summary>
    public static void WaitForRoundStart(this OnlineWorld w, int round, params TestGame[] phones) =>
        w.RunUntil(() => phones.All(p => p.Game().round == round && p.Game().isMultiplayerReady && p.IsVisible(MPGamePlayStart.PanelName)
                                        && (p.IsDealer() ? p.IsVisible(AlphaSelect.PanelName) : p.IsVisible(Waiting.PanelName)))
                        && phones.Any(p => p.IsDealer()),
            "round " + round + " to start");

    public static bool IsDealer(this TestGame g) => g.Game().DealerID == g.Id() && g.Id().Length > 0;

    /// <summary>The phone that deals the current round.</summary>
    public static TestGame Dealer(this IEnumerable<TestGame> phones) =>
        phones.FirstOrDefault(p => p.IsDealer()) ?? throw new DriverException("No phone deals.");

    /// <summary>The dealer draws this letter on the picker (fast cycle) and sends it; waits until every phone has the round's letter.</summary>
    public static void DealLetter(this OnlineWorld w, char letter, params TestGame[] phones)
    {
        var dealer = phones.Dealer();
        dealer.Click("btnFast");
        w.RunUntil(() => dealer.PickerShows() == letter.ToString(), "the picker to show " + letter, 200);
        dealer.Click("imgBox");
        dealer.Click("btnGo");
        w.RunUntil(() => phones.All(p => p.Game().TargetLetter == letter.ToString() && !p.IsVisible(Waiting.PanelName)
                                        && p.Screen().dealerId == dealer.Id()), "the letter " + letter + " everywhere");
    }

    /// <summary>Types a phone's answers, one field after the other, each ended with Enter (null leaves a field alone).</summary>
    public static void TypeAnswers(this TestGame phone, params string?[] words)
    {
        for (int i = 0; i < words.Length; i++)
        {
            if (words[i] is not { } word) continue;
            phone.Type("mpCat" + (i + 1).ToString(CultureInfo.InvariantCulture), word);
        }
    }

    /// <summary>The dealer presses Go; waits until every phone shows the round's results.</summary>
    public static void StopRound(this OnlineWorld w, params TestGame[] phones)
    {
        phones.Dealer().Click("btnMPGo");
        w.WaitForResults(phones);
    }

    public static void WaitForResults(this OnlineWorld w, params TestGame[] phones) =>
        w.RunUntil(() => phones.All(p => p.IsVisible(DisplayResults.PanelName)), "the results everywhere");

    /// <summary>Every phone presses Continue; waits until the next round has started everywhere.</summary>
    public static void ContinueAll(this OnlineWorld w, params TestGame[] phones)
    {
        int next = phones[0].Game().round;
        foreach (var p in phones) p.Click("btnContinue");
        w.WaitForRoundStart(next, phones);
    }

    /// <summary>One round: the letter, every phone's answers (in phone order), the dealer's stop and the results.</summary>
    public static void PlayRound(this OnlineWorld w, char letter, TestGame[] phones, string?[][] answers)
    {
        w.DealLetter(letter, phones);
        for (int i = 0; i < phones.Length; i++) phones[i].TypeAnswers(answers[i]);
        w.StopRound(phones);
    }

    /// <summary>The scoreboard as a phone shows it: name and points of each filled row, top to bottom.</summary>
    public static IReadOnlyList<(string name, string points)> Scoreboard(this TestGame g) => g.Read(() =>
    {
        var s = MPGamePlayStart.instance!;
        return s.PartNames.Zip(s.PartScores).Where(r => r.First.Text.Length > 0).Select(r => (r.First.Text, r.Second.Text)).ToList();
    });

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TestGame, List<string>> spies = new();

    /// <summary>
    /// The round messages this phone has received since the first call, as texts in the order they arrived (a listener
    /// of its own beside the game's).
    /// </summary>
    public static List<string> RoundMessages(this TestGame phone)
    {
        if (spies.TryGetValue(phone, out var seen)) return seen;
        seen = new List<string>();
        var list = seen;
        phone.Do(() =>
        {
            var view = phone.Context.Scene.CreateObject("RoundMessageSpy").AddComponent<NetworkView>();
            foreach (var method in new[] { nameof(MPGame.MessageToAll), nameof(MPGame.MessageToDealer), nameof(MPGame.MessageToAllOthers) })
                view.Receive(method, c => list.Add(Encoding.UTF8.GetString(c.Argument.AsBytes())));
        });
        spies.Add(phone, seen);
        return seen;
    }

    /// <summary>Sends a crafted round message from a raw client (to everyone, or to the master client).</summary>
    public static void SendRound(this MultiplayerClient raw, string text, RpcTarget target = RpcTarget.All) =>
        raw.Call(target == RpcTarget.MasterClient ? nameof(MPGame.MessageToDealer) : nameof(MPGame.MessageToAll), target, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// The game's word lists read straight from the asset files, so a test can pick words and work out the expected score
/// without asking the game.
/// </summary>
public static class WordLists
{
    static readonly Dictionary<string, string[]> cache = new();

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Dictionary");

    /// <summary>Every word of a list, in file order.</summary>
    public static string[] Words(string list)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(list, out var words))
                cache[list] = words = File.ReadAllText(Path.Combine(Folder, list + ".txt"))
                    .Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return words;
        }
    }

    /// <summary>The words of a list that start with the letter.</summary>
    public static string[] Starting(string list, char letter) =>
        Words(list).Where(w => w.StartsWith(letter.ToString(), StringComparison.Ordinal)).ToArray();

    public static bool Contains(string list, string word) => Array.IndexOf(Words(list), word) >= 0;

    /// <summary>
    /// The totals a round gives: each player's typed words, normalised as typed and kept only when they start with the
    /// letter and are in their category's list, scored by a scorer of its own on top of the totals so far.
    /// </summary>
    public static Dictionary<string, int> Score(Dictionary<string, int> before, char letter, string[] lists,
        IReadOnlyList<(string id, string?[] typed)> players)
    {
        var scorer = new AnswerScorer();
        foreach (var (id, points) in before) scorer.scores[id] = points;
        var tables = new List<Dictionary<string, string>>();
        for (int c = 0; c < 4; c++)
        {
            var table = new Dictionary<string, string>();
            foreach (var (id, typed) in players)
            {
                var word = Normalise(typed.ElementAtOrDefault(c));
                table[id] = word.StartsWith(letter.ToString(), StringComparison.Ordinal) && Contains(lists[c], word) ? word : "";
            }
            tables.Add(table);
        }
        scorer.ScoreRound(tables);
        return new Dictionary<string, int>(scorer.scores);
    }

    /// <summary>A typed word as it is looked up: trimmed, spaces as "_", lower case, no white space.</summary>
    public static string Normalise(string? typed) =>
        new string((typed ?? "").Trim().Replace(' ', '_').ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
}

/// <summary>
/// A raw client in a room that plays along just enough to keep a game going (its answers "." after each stop, its
/// continue after each result) while a test sends whatever it crafts; it records the round messages it receives.
/// </summary>
public sealed class RoguePlayer
{
    public RoguePlayer(MultiplayerClient client)
    {
        Client = client;
        client.RemoteCallReceived += OnCall;
    }

    public MultiplayerClient Client { get; }
    public string Id => Client.UserId;
    public List<string> Seen { get; } = new();

    /// <summary>Whether it answers the stops and continues after results.</summary>
    public bool PlaysAlong { get; set; } = true;

    public void Send(string text, RpcTarget target = RpcTarget.All) => Client.SendRound(text, target);

    public void Send(byte[] bytes, RpcTarget target = RpcTarget.All) =>
        Client.Call(target == RpcTarget.MasterClient ? nameof(MPGame.MessageToDealer) : target == RpcTarget.Others ? nameof(MPGame.MessageToAllOthers) : nameof(MPGame.MessageToAll), target, bytes);

    void OnCall(RemoteCall call)
    {
        if (call.Method is not (nameof(MPGame.MessageToAll) or nameof(MPGame.MessageToDealer) or nameof(MPGame.MessageToAllOthers))
            || call.Argument.Kind != RpcKind.Bytes) return;
        var text = Encoding.UTF8.GetString(call.Argument.AsBytes());
        Seen.Add(text);
        if (!PlaysAlong || call.SenderUserId == Id) return;
        var parts = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (parts[0] == "S") Send("O:" + Id + ":.:.:.:.", RpcTarget.MasterClient);
        else if (parts[0] == "R" && parts.Length > 2 && parts[2] == "False") Send("W:" + Id);
    }
}
