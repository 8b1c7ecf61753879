/*
 * Checks game-service sign-in, score reports, the leaderboard screen and the stored token. Shell
 * tests start a game over ShellFakes, whose backend records calls and can be told not to answer,
 * then act through the settings panel or PlayServicesManager and let frames pass before reading
 * results that arrive later. Other tests go below the screen: ReplyHandler takes the place of the
 * HTTP transport under GameServicesClient, so addresses, headers, bodies and status codes are
 * checked without a server. SlowBackend holds a sign-in open until the test completes it. Tests
 * that restart a game keep one ShellFakes for both runs, so backend counts span the restart.
 */
using System.Net;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Multiplayer.GameServices;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class GameServicesTests : ShellTest
{
    static ShellFakes Fakes() => new();

    /// <summary>
    /// Signs in the way a player does and leaves the settings panel again, so a caller can go on to
    /// click btnSettings from the main screen. The frame in between gives the sign-in's answer time
    /// to be delivered before the caller looks at the result.
    /// </summary>
    static void SignInFromSettings(TestGame game)
    {
        game.Click("btnSettings");
        game.Click("btnSignIn");
        game.Frame();
        game.Click("btnSettingsBack");
    }

    [Fact]
    public void The_first_use_activates_the_services_with_debug_logging()
    {
        using var game = ShellGame.Start(assets);
        var services = game.GameServices();
        Assert.True(services.Initialized && services.IsActive && services.DebugLogEnabled);
    }

    [Fact]
    public void Start_up_without_internet_asks_for_no_sign_in()
    {
        using var game = ShellGame.Start(assets, online: false);
        game.Frames(3);
        // Offline start-up must not even ask, so the request count stays at zero over several
        // frames instead of counting a failed attempt.
        Assert.Equal(0, game.GameServices().AuthenticateRequests);
        game.Click("btnSettings");
        Assert.Equal("Sign in to game services", game.TextOf("btnSignIn"));
    }

    [Fact]
    public void Start_up_online_asks_once_and_a_new_player_stays_signed_out_without_being_asked()
    {
        using var game = ShellGame.Start(assets);
        game.Frames(3);
        // The two counters differ on purpose: start-up asks the services once, but with no stored
        // token that silent request ends before it reaches the backend, so a new player is neither
        // contacted nor prompted.
        Assert.Equal(1, game.GameServices().AuthenticateRequests);
        Assert.Equal(0, game.Backend().SignInCalls);
        Assert.False(game.GameServices().IsAuthenticated);
        Assert.False(game.GameServices().PopupsOnTop);
    }

    [Fact]
    public void A_player_who_signed_in_is_signed_in_silently_at_the_next_start_with_popups_on_top()
    {
        var fakes = Fakes();
        using var first = ShellGame.Start(assets, fakes: fakes, prefs: new() { ["nick"] = "Lena" });
        SignInFromSettings(first);
        Assert.True(first.GameServices().IsAuthenticated);
        Assert.Equal("Lena", first.GameServices().DisplayName);

        // The restart reuses the same fakes and data, so the token saved by the first run is there
        // for the second to find.
        using var second = first.Restart();
        second.Frames(3);
        Assert.True(second.GameServices().IsAuthenticated);
        Assert.True(second.GameServices().PopupsOnTop);
        // One call comes from the settings button and one from the silent sign-in at the second
        // start; the token check shows that a stored token was sent with the latest call.
        Assert.Equal(2, fakes.Backend.SignInCalls);
        Assert.NotNull(fakes.Backend.LastTokenSent);
    }

    [Fact]
    public void After_a_sign_out_the_next_start_stays_signed_out()
    {
        var fakes = Fakes();
        using var first = ShellGame.Start(assets, fakes: fakes);
        SignInFromSettings(first);
        first.Click("btnSettings");
        // The same button signs out when the player is already signed in, so this second click
        // reverses the helper's.
        first.Click("btnSignIn");
        Assert.False(first.GameServices().IsAuthenticated);

        using var second = first.Restart();
        second.Frames(3);
        // A start with a remembered profile would sign in silently here, as the previous test
        // shows, so staying signed out means the sign-out outlived the run.
        Assert.False(second.GameServices().IsAuthenticated);
    }

    [Fact]
    public void A_sign_in_the_service_does_not_answer_leaves_the_player_signed_out()
    {
        var fakes = Fakes();
        fakes.Backend.Answers = false;
        using var game = ShellGame.Start(assets, fakes: fakes);
        game.Click("btnSettings");
        game.Click("btnSignIn");
        // Extra frames give a late answer the chance to arrive, so the asserts do not pass merely
        // because it was read too early.
        game.Frames(2);
        Assert.False(game.GameServices().IsAuthenticated);
        Assert.Equal("Sign in to game services", game.TextOf("btnSignIn"));
    }

    [Fact]
    public void The_token_is_kept_outside_the_preferences_readable_by_the_owner_only_and_never_logged()
    {
        var fakes = Fakes();
        using var game = ShellGame.Start(assets, fakes: fakes);
        SignInFromSettings(game);
        game.Frame();

        var file = ShellFakes.TokenFilePath(game.DataFolder);
        var (profile, _) = new ProfileTokenFile(file).Read();
        var token = profile!.Token;
        // Checking the prefix first proves that a real token was read, which gives the absence
        // checks below something meaningful to search for.
        Assert.StartsWith("secret-token-", token);
        Assert.DoesNotContain(token, File.ReadAllText(game.PrefsFile));
        Assert.DoesNotContain(token, game.Logged());
        // The profile's text form must leave the token out too, since a profile written into a log
        // message would otherwise reveal it.
        Assert.DoesNotContain(token, profile.ToString());
        // Unix file modes are not supported on Windows, so the check runs elsewhere; owner read
        // plus owner write is mode 600, with nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_signed_in_player_reports_the_score_to_the_leaderboard()
    {
        // Declared as long, the type ReportScoreAsync takes, so the expected tuple holds a long
        // and not an int.
        const long score = 40;
        var fakes = Fakes();
        using var game = ShellGame.Start(assets, fakes: fakes);
        SignInFromSettings(game);
        game.Do(() => PlayServicesManager.Instance.ReportMyScore(score));
        // The report goes out asynchronously, so a frame passes before the backend's list is read.
        game.Frame();
        Assert.Equal([("p1", GameServiceIds.leaderboardId, score)], fakes.Backend.Reports);
    }

    [Fact]
    public void A_signed_out_player_reports_nothing()
    {
        var fakes = Fakes();
        using var game = ShellGame.Start(assets, fakes: fakes);
        game.Do(() => PlayServicesManager.Instance.ReportMyScore(40));
        game.Frame();
        // The backend itself would accept a score, so an empty list means the report was dropped
        // on the game's side for lack of a sign-in.
        Assert.Empty(fakes.Backend.Reports);
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_best_scores_highest_first()
    {
        var fakes = Fakes();
        // The scores go in as 15, 45, 40, neither rising nor falling, so the expected order can
        // only come from sorting.
        fakes.Backend.AddScore("Priya", 15);
        fakes.Backend.AddScore("Lena", 45);
        fakes.Backend.AddScore("Sam", 40);
        using var game = ShellGame.Start(assets, fakes: fakes);
        game.Do(() => PlayServicesManager.Instance.ShowLeaderboard());
        game.Frames(2);

        Assert.True(game.IsVisible(LeaderboardOverlay.PanelName));
        // Inactive rows are skipped, as they show nothing to the player. Each remaining row
        // becomes its labels joined by spaces in child order, such as "1 Lena 45", and ToList runs
        // the lazy query inside Read rather than after it.
        var rows = game.Read(() => game.Get("Board").Children.Where(r => r.Name.StartsWith("Row") && r.ActiveSelf)
            .Select(r => string.Join(" ", r.Children.Select(c => c.GetComponent<Velmora.Engine.UI.Label>()!.Text))).ToList());
        Assert.Equal(["1 Lena 45", "2 Sam 40", "3 Priya 15"], rows);
        // The status line is for an empty or failed board and must be hidden once rows are listed.
        Assert.False(game.IsVisible("txtLeaderboardStatus"));

        game.PressBack();
        Assert.False(game.IsVisible(LeaderboardOverlay.PanelName));
    }

    /// <summary>
    /// Both cases have no rows to show: an answering backend without scores means an empty board,
    /// while a silent one means a failure, and the player must be able to tell them apart.
    /// </summary>
    [Theory]
    [InlineData(true, "No scores yet.")]
    [InlineData(false, "The leaderboard could not be loaded. Try again later.")]
    public void The_leaderboard_screen_says_when_it_has_nothing_to_show(bool answers, string text)
    {
        var fakes = Fakes();
        fakes.Backend.Answers = answers;
        using var game = ShellGame.Start(assets, fakes: fakes);
        game.Do(() => PlayServicesManager.Instance.ShowLeaderboard());
        game.Frames(2);
        Assert.Equal(text, game.TextOf("txtLeaderboardStatus"));
        game.Click("btnLeaderboardClose");
        Assert.False(game.IsVisible(LeaderboardOverlay.PanelName));
    }

    /// <summary>The game's own backend and client over a service that answers as given ("refused": nothing listens).</summary>
    [Theory]
    [InlineData("200", "[]", "No scores yet.")]
    [InlineData("500", "", "The leaderboard could not be loaded. Try again later.")]
    [InlineData("404", "", "The leaderboard could not be loaded. Try again later.")]
    [InlineData("200", "<html>busy</html>", "The leaderboard could not be loaded. Try again later.")]
    [InlineData("refused", "", "The leaderboard could not be loaded. Try again later.")]
    public void The_leaderboard_screen_over_the_real_client_tells_a_failure_from_an_empty_board(string answer, string body, string text)
    {
        // For "refused" the client connects to port 1 on this machine, where nothing is expected
        // to listen. Otherwise the number is parsed as a status code and the handler replies in
        // process, so the base address is needed to build request addresses but is never
        // contacted. The HTML body with status 200 checks that an unparsable reply counts as a
        // failure and not as an empty list.
        var client = answer == "refused"
            ? new GameServicesClient(new Uri("http://127.0.0.1:1/"))
            : new GameServicesClient(new HttpClient(new ReplyHandler((HttpStatusCode)int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture), body))
            { BaseAddress = new Uri("http://127.0.0.1:5290/") });
        using var game = ShellGame.Start(assets, fakes: new ShellFakes { OtherBackend = new GameServicesBackend(client) });
        game.Do(() => PlayServicesManager.Instance.ShowLeaderboard());
        // The real client finishes on its own time, not on a frame count, so each check sleeps 2
        // ms; 2500 frames allow at least five seconds. The length test keeps waiting while the
        // label is visible but still blank.
        game.RunUntil(() => { Thread.Sleep(2); return game.IsVisible("txtLeaderboardStatus") && game.TextOf("txtLeaderboardStatus").Length > 0; }, maxFrames: 2500);
        Assert.Equal(text, game.TextOf("txtLeaderboardStatus"));
    }

    [Fact]
    public void Without_game_services_the_player_is_simply_signed_out()
    {
        using var game = ShellGame.Start(assets, fakes: new ShellFakes { WithGameServices = false });
        game.Click("btnSettings");
        game.Click("btnSignIn");
        // Reporting and opening the leaderboard must both come back without throwing when there
        // are no services behind them.
        game.Do(() => { PlayServicesManager.Instance.ReportMyScore(5); PlayServicesManager.Instance.ShowLeaderboard(); });
        game.Frame();
        Assert.Equal("Sign in to game services", game.TextOf("btnSignIn"));
    }

    /// <summary>
    /// The last case is valid JSON with a player id, yet its empty token makes it useless for
    /// signing in, so it counts as no profile just like text that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"PlayerId\":\"p1\",\"Token\":\"\"}")]
    public void An_unreadable_or_empty_profile_file_counts_as_no_profile(string content)
    {
        // A fresh GUID in the name keeps parallel cases from sharing a file, and the finally block
        // removes it even when the assert fails.
        var path = Path.Combine(Path.GetTempPath(), "velmora-token-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        try
        {
            Assert.Null(new ProfileTokenFile(path).Read().profile);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_second_sign_in_while_one_is_under_way_is_refused_and_makes_no_second_request()
    {
        var backend = new SlowBackend();
        // The game runs without services of its own, so the instance built below is the only one
        // signing in; the game supplies the frames on which answers are delivered and the folder
        // for the profile file.
        using var game = ShellGame.Start(assets, fakes: new ShellFakes { WithGameServices = false });
        var services = new ServiceGameServices(backend, new ProfileTokenFile(Path.Combine(game.DataFolder, "slow.json")));
        var answers = new List<bool>();
        game.Do(() =>
        {
            services.Authenticate(interactive: true, "Lena", answers.Add);
            services.Authenticate(interactive: true, "Lena", answers.Add);
        });
        game.Frame();
        // The lone false belongs to the second call, turned away while the first still waits for
        // the backend. One backend call proves that it was refused before any request was made.
        Assert.Equal([false], answers);
        Assert.Equal(1, backend.Calls);

        // Completing the pending task lets the first call finish; its true arrives on the next
        // frame, after the earlier false, which shows that the refusal did not disturb the sign-in
        // under way.
        backend.Answer.SetResult(new GameServicesProfile { PlayerId = "p1", Token = "t", DisplayName = "Lena" });
        game.Frame();
        Assert.Equal([false, true], answers);
        Assert.True(services.IsAuthenticated);
    }

    /// <summary>A backend whose sign-in answers when the test says so.</summary>
    sealed class SlowBackend : IGameServicesBackend
    {
        /// <summary>
        /// One source serves all sign-in calls, so they would share a single answer, and SetResult
        /// can be used once: a second call to it throws.
        /// </summary>
        public TaskCompletionSource<GameServicesProfile?> Answer { get; } = new();
        public int Calls { get; private set; }

        public Task<GameServicesProfile?> SignInAsync(string displayName, string? token)
        {
            Calls++;
            return Answer.Task;
        }

        /// <summary>
        /// Score reports and leaderboard reads answer at once with their failure values, so just
        /// the sign-in can be left pending.
        /// </summary>
        public Task<ScoreReportOutcome> ReportScoreAsync(string token, string playerId, string leaderboardId, long score) =>
            Task.FromResult(ScoreReportOutcome.Unreachable);

        public Task<IReadOnlyList<LeaderboardRow>?> GetLeaderboardAsync(string leaderboardId, int count) =>
            Task.FromResult<IReadOnlyList<LeaderboardRow>?>(null);
    }

    /// <summary>Answers each request with a fixed reply and keeps what was asked.</summary>
    sealed class ReplyHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public List<(HttpRequestMessage request, string body)> Seen { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read to text while the request is being sent, so tests need not open
            // content that may be disposed by then. A request without content is kept with an
            // empty body.
            Seen.Add((request, request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken)));
            // A new response is built for each request, so one that the client has read or
            // disposed is never handed out again.
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }

    /// <summary>The backend over the service's client, with every request answered by the handler.</summary>
    static GameServicesBackend Backend(HttpMessageHandler handler) =>
        new(new GameServicesClient(new HttpClient(handler) { BaseAddress = new Uri("http://127.0.0.1:5290/") }));

    [Fact]
    public async Task The_backend_speaks_the_services_endpoints_through_the_client()
    {
        var signIn = new ReplyHandler(HttpStatusCode.OK, """{"playerId":"p7","token":"t0k","displayName":"Lena"}""");
        // The old token travels in the request body, and the profile that comes back carries the
        // new one, "t0k".
        var p = await Backend(signIn).SignInAsync("Lena", "old");
        Assert.Equal(("p7", "t0k", "Lena"), (p!.PlayerId, p.Token, p.DisplayName));
        Assert.Equal("http://127.0.0.1:5290/games/signin", signIn.Seen[0].request.RequestUri!.AbsoluteUri);
        Assert.Contains("\"token\":\"old\"", signIn.Seen[0].body);

        var report = new ReplyHandler(HttpStatusCode.OK, "");
        Assert.Equal(ScoreReportOutcome.Accepted, await Backend(report).ReportScoreAsync("t0k", "p7", "velmora_online", 40));
        // A report spreads its values: the leaderboard id is in the path, the token in the
        // Authorization header as a bearer token, and the score in the JSON body.
        var (req, body) = report.Seen[0];
        Assert.Equal("/games/leaderboards/velmora_online/scores", req.RequestUri!.AbsolutePath);
        Assert.Equal("Bearer t0k", req.Headers.Authorization!.ToString());
        Assert.Contains("\"score\":40", body);

        var board = new ReplyHandler(HttpStatusCode.OK, """[{"rank":1,"displayName":"Lena","score":45}]""");
        Assert.Equal([new LeaderboardRow(1, "Lena", 45)], (await Backend(board).GetLeaderboardAsync("velmora_online", 10))!);
    }

    /// <summary>
    /// 401 and 403 both mean that the player has to sign in again, whereas 400 means the report
    /// itself was turned down; neither may be confused with a service that cannot be reached.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, ScoreReportOutcome.NotSignedIn)]
    [InlineData(HttpStatusCode.Forbidden, ScoreReportOutcome.NotSignedIn)]
    [InlineData(HttpStatusCode.BadRequest, ScoreReportOutcome.Refused)]
    public async Task The_backend_maps_refused_reports(HttpStatusCode status, ScoreReportOutcome outcome)
    {
        var http = Backend(new ReplyHandler(status, ""));
        Assert.Equal(outcome, await http.ReportScoreAsync("t", "p", "velmora_online", 1));
    }

    /// <summary>
    /// A refused connection must come back as null or Unreachable; an exception escaping from any
    /// of the three calls would fail the test at its await.
    /// </summary>
    [Fact]
    public async Task The_backend_gives_nothing_when_the_service_does_not_answer()
    {
        var http = new GameServicesBackend(new GameServicesClient(new Uri("http://127.0.0.1:1/")));
        Assert.Null(await http.SignInAsync("Lena", null));
        Assert.Equal(ScoreReportOutcome.Unreachable, await http.ReportScoreAsync("t", "p", "velmora_online", 1));
        Assert.Null(await http.GetLeaderboardAsync("velmora_online", 10));
    }
}
