using System.Text.Json;

namespace Velmora.Engine.Platform;

/// <summary>
/// The game-services stand-in: sign-in to a player profile, sign-out, score reports and the leaderboard screen.
/// Completion callbacks run on the game's main thread inside the frame loop.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the services up with their default configuration.</summary>
    void Initialize();

    bool DebugLogEnabled { get; set; }

    /// <summary>Makes these services the game's active social platform.</summary>
    void Activate();

    bool IsActive { get; }

    /// <summary>True while the local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in profile's display name, or the empty text.</summary>
    string DisplayName { get; }

    /// <summary>
    /// Signs the local user in. Silent: only resumes a profile this machine signed in before and did not sign out of.
    /// Interactive: resumes that profile or makes a new one under the display name.
    /// </summary>
    void Authenticate(bool interactive, string displayName, Action<bool> completed);

    void SignOut();

    /// <summary>Places the services' own popups at the top of the screen.</summary>
    void SetPopupsOnTop();

    bool PopupsOnTop { get; }

    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>Opens the leaderboard screen of a leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);
}

/// <summary>A profile the backend signed in. The token is its secret: never logged, shown or kept in the game's preferences.</summary>
public sealed class GameServicesProfile
{
    public string PlayerId { get; init; } = "";
    public string Token { get; init; } = "";
    public string DisplayName { get; init; } = "";

    public override string ToString() => $"{DisplayName} ({PlayerId})";
}

public sealed record LeaderboardRow(int Rank, string DisplayName, long Score);

public enum ScoreReportOutcome { Accepted, Refused, NotSignedIn, Unreachable }

/// <summary>The service behind the game services (the multiplayer service's game-services endpoints).</summary>
public interface IGameServicesBackend
{
    /// <summary>Resumes the profile of a token, or makes a new profile when the token is empty or unknown; null when the service does not answer.</summary>
    Task<GameServicesProfile?> SignInAsync(string displayName, string? token);

    Task<ScoreReportOutcome> ReportScoreAsync(string token, string playerId, string leaderboardId, long score);

    /// <summary>The best scores, highest first, with display names only; null when the service does not answer.</summary>
    Task<IReadOnlyList<LeaderboardRow>?> GetLeaderboardAsync(string leaderboardId, int count);
}

/// <summary>
/// Keeps the signed-in profile (with its token) in a file of its own, readable by the owner only, outside the
/// game's preferences. Written atomically. Also remembers whether the player signed out.
/// </summary>
public sealed class ProfileTokenFile(string path)
{
    sealed class Stored
    {
        public string PlayerId { get; set; } = "";
        public string Token { get; set; } = "";
        public string DisplayName { get; set; } = "";
        public bool SignedOut { get; set; }
    }

    public string Path { get; } = path;

    public (GameServicesProfile? profile, bool signedOut) Read()
    {
        try
        {
            if (!File.Exists(Path)) return (null, false);
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(Path));
            if (s is null || s.Token.Length == 0) return (null, false);
            return (new GameServicesProfile { PlayerId = s.PlayerId, Token = s.Token, DisplayName = s.DisplayName }, s.SignedOut);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return (null, false);
        }
    }

    public void Write(GameServicesProfile profile, bool signedOut)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        var json = JsonSerializer.Serialize(new Stored
        {
            PlayerId = profile.PlayerId, Token = profile.Token, DisplayName = profile.DisplayName, SignedOut = signedOut,
        });
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs)) w.Write(json);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, Path, overwrite: true);
    }
}

/// <summary>What the leaderboard screen shows: loading, the rows, or that the leaderboard could not be read.</summary>
public sealed class LeaderboardView
{
    public string LeaderboardId { get; init; } = "";
    public bool Loading { get; internal set; } = true;
    public IReadOnlyList<LeaderboardRow>? Rows { get; internal set; }
    public bool Failed => !Loading && Rows is null;
}

/// <summary>
/// The game services over a backend: the profile's token lives in <see cref="ProfileTokenFile"/>; answers of the
/// backend come back on the main thread. The leaderboard screen is <see cref="Leaderboard"/>, which the game's
/// overlay presents until <see cref="CloseLeaderboard"/>.
/// </summary>
public sealed class ServiceGameServices(IGameServicesBackend backend, ProfileTokenFile tokenFile, int leaderboardRows = 10) : IGameServices
{
    GameServicesProfile? profile;
    bool signingIn;

    public bool Initialized { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }
    public bool PopupsOnTop { get; private set; }
    public bool IsAuthenticated => profile is not null;
    public string DisplayName => profile?.DisplayName ?? "";
    public int AuthenticateRequests { get; private set; }

    /// <summary>The leaderboard screen when it is open.</summary>
    public LeaderboardView? Leaderboard { get; private set; }

    public void Initialize() => Initialized = true;

    public void Activate() => IsActive = true;

    public void SetPopupsOnTop() => PopupsOnTop = true;

    public void Authenticate(bool interactive, string displayName, Action<bool> completed)
    {
        AuthenticateRequests++;
        var queue = GameContext.Current.MainThread;
        var log = GameContext.Current.Log;
        if (profile is not null) { queue.Post(() => completed(true)); return; }
        var (stored, signedOut) = tokenFile.Read();
        if (signingIn || (!interactive && (stored is null || signedOut)))
        {
            queue.Post(() => completed(false));
            return;
        }
        signingIn = true;
        Run(backend.SignInAsync(displayName, stored?.Token), queue, log, result =>
        {
            signingIn = false;
            if (result is null || result.Token.Length == 0)
            {
                if (DebugLogEnabled) log.Log("Game services: sign-in failed.");
                completed(false);
                return;
            }
            try { tokenFile.Write(result, signedOut: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("Game services: the profile could not be kept: " + e.Message);
            }
            profile = result;
            if (DebugLogEnabled) log.Log("Game services: signed in as " + result.DisplayName + ".");
            completed(true);
        }, () => { signingIn = false; completed(false); });
    }

    public void SignOut()
    {
        if (profile is null) return;
        try { tokenFile.Write(profile, signedOut: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameContext.Current.Log.LogError("Game services: the sign-out could not be kept: " + e.Message);
        }
        profile = null;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        var queue = GameContext.Current.MainThread;
        if (profile is not { } p) { queue.Post(() => completed(false)); return; }
        Run(backend.ReportScoreAsync(p.Token, p.PlayerId, leaderboardId, score), queue, GameContext.Current.Log,
            outcome => completed(outcome == ScoreReportOutcome.Accepted), () => completed(false));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        var view = new LeaderboardView { LeaderboardId = leaderboardId };
        Leaderboard = view;
        Run(backend.GetLeaderboardAsync(leaderboardId, leaderboardRows), GameContext.Current.MainThread, GameContext.Current.Log,
            rows => { view.Rows = rows; view.Loading = false; }, () => view.Loading = false);
    }

    public void CloseLeaderboard() => Leaderboard = null;

    /// <summary>Waits for the backend off the main thread and hands the answer (or the failure) to the main thread.</summary>
    static void Run<T>(Task<T> task, MainThreadQueue queue, GameLog log, Action<T> done, Action failed)
    {
        void Deliver(Task<T> t)
        {
            if (t.IsCompletedSuccessfully) queue.Post(() => done(t.Result));
            else
            {
                queue.Post(() =>
                {
                    log.LogWarning("Game services: the service did not answer.");
                    failed();
                });
            }
        }
        if (task.IsCompleted) Deliver(task);
        else task.ContinueWith(Deliver, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>A backend for tests: profiles and scores in memory; it can be switched to not answering.</summary>
public sealed class ScriptedGameServicesBackend : IGameServicesBackend
{
    readonly Dictionary<string, GameServicesProfile> byToken = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
    int next;

    public bool Answers { get; set; } = true;
    public List<(string playerId, string leaderboardId, long score)> Reports { get; } = new();
    public int SignInCalls { get; private set; }
    public string? LastTokenSent { get; private set; }

    public Task<GameServicesProfile?> SignInAsync(string displayName, string? token)
    {
        SignInCalls++;
        LastTokenSent = token;
        if (!Answers) return Task.FromResult<GameServicesProfile?>(null);
        if (token is not null && byToken.TryGetValue(token, out var known)) return Task.FromResult<GameServicesProfile?>(known);
        next++;
        var p = new GameServicesProfile { PlayerId = "p" + next, Token = "secret-token-" + next + "-" + Guid.NewGuid().ToString("N"), DisplayName = displayName };
        byToken[p.Token] = p;
        return Task.FromResult<GameServicesProfile?>(p);
    }

    public Task<ScoreReportOutcome> ReportScoreAsync(string token, string playerId, string leaderboardId, long score)
    {
        if (!Answers) return Task.FromResult(ScoreReportOutcome.Unreachable);
        if (!byToken.TryGetValue(token, out var p) || p.PlayerId != playerId) return Task.FromResult(ScoreReportOutcome.NotSignedIn);
        if (score < 0) return Task.FromResult(ScoreReportOutcome.Refused);
        Reports.Add((playerId, leaderboardId, score));
        best[p.DisplayName] = Math.Max(best.GetValueOrDefault(p.DisplayName), score);
        return Task.FromResult(ScoreReportOutcome.Accepted);
    }

    public void AddScore(string displayName, long score) => best[displayName] = Math.Max(best.GetValueOrDefault(displayName), score);

    public Task<IReadOnlyList<LeaderboardRow>?> GetLeaderboardAsync(string leaderboardId, int count)
    {
        if (!Answers) return Task.FromResult<IReadOnlyList<LeaderboardRow>?>(null);
        IReadOnlyList<LeaderboardRow> rows = best.OrderByDescending(kv => kv.Value).Take(count)
            .Select((kv, i) => new LeaderboardRow(i + 1, kv.Key, kv.Value)).ToList();
        return Task.FromResult<IReadOnlyList<LeaderboardRow>?>(rows);
    }
}
