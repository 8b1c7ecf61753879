using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Online;

namespace Velmora.Local;

/// <summary>
/// A copy of the online game state cut loose from the multiplayer service, for a game over the local link:
/// the same data and most of the same operations (its <see cref="GameState"/>, the online game's too), without
/// remote calls or message handling; its identity comes from the local lobby and the local link. Local play ends
/// once the phones are linked, so nothing drives it yet: its state stays as the constructor made it.
/// </summary>
public sealed class LocalMP : Component, IGameStateHolder
{
    /// <summary>Seconds recorded for a tiebreaker answer that is not a valid word.</summary>
    public const float NoValidWord = GameState.NoValidWord;

    readonly GameState state;

    public LocalMP() => state = new GameState(this);

    public GameState State => state;

    public static LocalMP? instance => GameContext.Current.Instances.Get<LocalMP>();

    static GameUtils Utils => GameUtils.Instance;

    protected override void OnCreate() => ClaimSingleInstance(this);

    // ---- where the copy takes a step its own way ----

    /// <summary>Round 1 with the dealer as it stands (empty after the reset): no round count, no choice of dealer.</summary>
    public void StartFirstRound()
    {
        state.ToggleGamePlayAudio(true);
        state.dealtPlayers.Clear();
        state.round = 1;
        state.dealtPlayers.Add(state.DealerID);
    }

    /// <summary>The copy has no round screen to tell.</summary>
    public void ReportWordValidity(bool valid, string category, string word) { }

    /// <summary>A reset stops both musics instead of going back to the menu's.</summary>
    void IGameStateHolder.GameEnded() => Utils.StopMusic();

    /// <summary>As the online game's, but the online lobby is searched for in the scene.</summary>
    Lobby? IGameStateHolder.OnlineLobby() =>
        Context.Scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Lobby>()).FirstOrDefault(l => l is not null);

    public string GetMyParticipantID() => LocalNetwork.instance?.ParticipantID ?? "";

    public string GetDisplayName() => LocalLobby.instance?.NickName ?? "";

    // The copy sends nothing: the round, tiebreaker-restart and code messages of the online game have no local counterpart.
    public void AdvanceRound(int round, string scores, string dealtList) { }

    public void RestartTiebreaker(bool restart) { }

    public void SendTiebreakerCode() { }

    public void MasterResetGameState() { }

    // ---- tiebreaker ----

    public void StartTieBreakerRound()
    {
        state.OpenTiebreakerRound();
        BeginTiebreaker(state.TiebreakerCode);
        state.LoadScores(state.ScoresString);
    }

    public void BeginTiebreaker(string code)
    {
        var parts = Utils.SplitText(code, "_");
        _ = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.CurrentCulture);
        state.TakeTiebreakerLetter(parts[0]);
        state.TiebreakerCode = "";
    }

    public void SetTiebreakerPoints(int a, int b) => state.tiebreakerPoints = a * b;

    /// <summary>Records a player's first answer: the seconds and word when the last look-up was valid, 999 otherwise.</summary>
    public void PlayerFinishedTiebreaker(string id, float seconds, string word, string category)
    {
        state.QueryWord(word, category);
        if (state.tiebreakerTimes.ContainsKey(id)) return;
        state.RecordTiebreakerAnswer(id, seconds, word, state.isWordValid);
    }

    /// <summary>Finds the fastest entry (the first recorded among equals) and lists every player recorded before it as waiting.</summary>
    public void CheckForTiebreakerOver()
    {
        if (state.FastestTiebreakerAnswer() is not { } winner) return;
        foreach (var id in state.tiebreakerTimes.Keys)
        {
            if (id == winner) break;
            state.waitingList.Add(id);
        }
    }

    public void FinishTiebreaker(string winnerId, string scores, string word)
    {
        state.WinningTiebreakerword = word;
        GameState.HideWhenVisible(state.waiting);
    }
}
