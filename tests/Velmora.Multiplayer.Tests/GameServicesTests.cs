/*
 * Exercises the score service at two levels: ScoreStore directly on a SQLite file, and the HTTP
 * endpoints of a server started by SignalRWorld, through GameServicesClient or raw requests. The
 * store tests work under a random temporary folder, and several close and reopen the database to
 * see what reached the disk, with ListLogger catching what the store logs. The HTTP tests get a
 * fresh world per test and start another where the database must be spoiled before the server
 * opens it. At both levels an accepted report depends on an earlier sign-in, which hands out the
 * token and player id that have to match.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Velmora.Multiplayer.GameServices;
using Velmora.Server.GameServices;

namespace Velmora.Multiplayer.Tests;

/// <summary>Profiles, score reports and the leaderboard, in the store itself.</summary>
public sealed class ScoreStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has a folder of
    /// its own and cases cannot see each other's scores. The folder is not created here: the store
    /// makes it when missing, and a test that writes a file before opening the store has to create
    /// it first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(folder, "scores.db");

    public void Dispose()
    {
        // Microsoft.Data.Sqlite pools connections by default, and a pooled connection keeps the
        // file open after its owner has closed it. On Windows the delete below would then fail, so
        // the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // Cleaning up is best effort: a file still in use, or a folder that was never created,
            // raises an IOException and must not fail a test that has passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Sign_in_creates_a_profile_and_the_token_resumes_it()
    {
        using var store = new ScoreStore(DbPath);
        var created = store.SignIn("Ann", null);
        Assert.True(created.Created);
        Assert.True(created.Token.Length >= 40);

        // With a known token, a null name means "keep the stored one", while a given name replaces
        // it, as the next sign-in shows; the player id stays the same.
        var resumed = store.SignIn(null, created.Token);
        Assert.Equal((created.PlayerId, "Ann", false), (resumed.PlayerId, resumed.DisplayName, resumed.Created));

        var renamed = store.SignIn("Annie", created.Token);
        Assert.Equal("Annie", renamed.DisplayName);
        // The token is the player's only proof of identity, so the text form of a sign-in result
        // must leave it out, or logging the result would give the profile away.
        Assert.DoesNotContain(created.Token, renamed.ToString());
    }

    /// <summary>
    /// A token the store does not know is no error: sign-in falls back to creating a profile, and
    /// Created tells the caller that the old one was not resumed.
    /// </summary>
    [Fact]
    public void An_unknown_token_gets_a_new_profile()
    {
        using var store = new ScoreStore(DbPath);
        var first = store.SignIn("A", null);
        var other = store.SignIn("B", "not-a-token");
        Assert.True(other.Created);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
    }

    /// <summary>
    /// The limit is 20 UTF-16 units, not 20 visible characters. Nineteen x and an emoji make 21
    /// units, and a cut at 20 would halve the emoji, so 19 remain; eighteen x and the emoji make
    /// exactly 20 and stay whole. In the same way "e" goes together with its accent rather than
    /// staying behind without it. A name with nothing left after cleaning becomes "Player".
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { null, "Player" },
        { "   ", "Player" },
        { " Bob ", "Bob" },
        { "tab\there", "tabhere" },
        { new string('x', 30), new string('x', 20) },
        // A cut that would split a surrogate pair, or a letter from its accent, ends before it.
        { new string('x', 19) + "\U0001F600", new string('x', 19) },
        { new string('x', 18) + "\U0001F600", new string('x', 18) + "\U0001F600" },
        { new string('x', 19) + "e\u0301", new string('x', 19) },
        // Control characters (C0 and C1) and the characters that turn or isolate the text's direction go.
        { "Ann\u202Enimda", "Annnimda" },
        { "\u2066Bob\u2069\u202A\u202C", "Bob" },
        { "a\u0085b\u009Bc", "abc" },
        { "\u202E\u202E", "Player" },
        // Characters no one sees go too, so that no name passes for another.
        { "B\u200Bob\uFEFF", "Bob" },
        { "\u200EAnn\u00AD\u2028", "Ann" },
        { "\u200B", "Player" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Display_names_are_cleaned(string? given, string stored)
    {
        using var store = new ScoreStore(DbPath);
        Assert.Equal(stored, store.SignIn(given, null).DisplayName);
    }

    [Fact]
    public void A_surrogate_without_its_pair_is_no_character_and_goes()
    {
        using var store = new ScoreStore(DbPath);
        // The high surrogate is followed by "e" and the low one comes after it, so neither has a
        // partner and both are dropped, while the letters around them stay.
        Assert.Equal("Zoe", store.SignIn("Zo\uD800e\uDC00", null).DisplayName);
    }

    /// <summary>
    /// The token decides who is reporting, and the player id in the report has to agree with it. A
    /// known token with another player's id gives WrongPlayer; a forged or missing token gives
    /// UnknownPlayer, even when the id itself exists.
    /// </summary>
    [Fact]
    public void Reports_are_accepted_only_for_the_profile_the_token_proves()
    {
        using var store = new ScoreStore(DbPath);
        var ann = store.SignIn("Ann", null);
        var ben = store.SignIn("Ben", null);

        Assert.Equal(ReportOutcome.Accepted, store.Report(ann.Token, ann.PlayerId, "online", 40));
        Assert.Equal(ReportOutcome.WrongPlayer, store.Report(ann.Token, ben.PlayerId, "online", 99));
        Assert.Equal(ReportOutcome.UnknownPlayer, store.Report("forged", ann.PlayerId, "online", 99));
        Assert.Equal(ReportOutcome.UnknownPlayer, store.Report(null, ann.PlayerId, "online", 99));
        Assert.Equal(ReportOutcome.NegativeScore, store.Report(ann.Token, ann.PlayerId, "online", -1));
        Assert.Equal(ReportOutcome.BadLeaderboard, store.Report(ann.Token, ann.PlayerId, "bad id!", 5));

        // Checks that the refused reports left no trace: Ann keeps 40 although 99 was tried under
        // her id, and Ben has no row.
        Assert.Equal([new LeaderboardRow(1, "Ann", 40)], store.Top("online", 10));
    }

    /// <summary>
    /// Ann reports 10 and then 50 and gets one row with 50. Ben and Cat tie at 30 but take ranks 2
    /// and 3 instead of sharing one, with Ben, who signed in and reported earlier, first. Cat's 999
    /// belongs to another leaderboard and must not show up here.
    /// </summary>
    [Fact]
    public void The_leaderboard_shows_each_players_best_highest_first()
    {
        using var store = new ScoreStore(DbPath);
        var players = new[] { "Ann", "Ben", "Cat" }.Select(n => store.SignIn(n, null)).ToArray();
        store.Report(players[0].Token, players[0].PlayerId, "online", 10);
        store.Report(players[1].Token, players[1].PlayerId, "online", 30);
        store.Report(players[0].Token, players[0].PlayerId, "online", 50);
        store.Report(players[2].Token, players[2].PlayerId, "online", 30);
        store.Report(players[2].Token, players[2].PlayerId, "other", 999);

        Assert.Equal(
            [new LeaderboardRow(1, "Ann", 50), new LeaderboardRow(2, "Ben", 30), new LeaderboardRow(3, "Cat", 30)],
            store.Top("online", 10));
        Assert.Single(store.Top("online", 1));
    }

    /// <summary>Writes a database file of a known kind at the store's path.</summary>
    private void Prepare(string kind)
    {
        // Writing a file does not create its folder, and two of the kinds write before any store
        // has been opened.
        Directory.CreateDirectory(folder);
        switch (kind)
        {
            case "garbage":
                var noise = new byte[8192];
                // The fixed seed gives the same noise on every run, so a failure can be repeated.
                new Random(3).NextBytes(noise);
                File.WriteAllBytes(DbPath, noise);
                break;
            case "truncated":
                // Three hundred players and scores make the file span many pages, so that cutting
                // it in half loses real content while the start of the file remains intact. The
                // store is disposed and the pools emptied before the bytes are read, so no open
                // connection still holds the file.
                using (var store = new ScoreStore(DbPath))
                {
                    for (var i = 0; i < 300; i++)
                    {
                        var p = store.SignIn($"P{i}", null);
                        store.Report(p.Token, p.PlayerId, "online", i);
                    }
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                var whole = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, whole[..(whole.Length / 2)]);
                break;
            case "empty":
                // SQLite takes a file of zero length for a new, empty database, which is why this
                // kind expects nothing to be set aside.
                File.WriteAllBytes(DbPath, []);
                break;
        }
    }

    [Theory]
    [InlineData("garbage", true)]
    [InlineData("truncated", true)]
    [InlineData("empty", false)]
    public void An_unreadable_database_is_set_aside_and_logged_and_a_fresh_one_serves(string kind, bool setAside)
    {
        Prepare(kind);
        // Taken before the store opens the file, to show later that the set-aside copy holds the
        // same bytes and nothing was lost for a later rescue.
        var before = File.ReadAllBytes(DbPath);
        var log = new ListLogger();
        using (var store = new ScoreStore(DbPath, log))
        {
            Assert.True(store.IsAvailable);
            Assert.Equal(setAside, store.SetAsidePath is not null);
            if (setAside)
            {
                Assert.Equal(before, File.ReadAllBytes(store.SetAsidePath!));
                Assert.Contains(log.Lines, l => l.Contains("could not be read") && l.Contains(store.SetAsidePath!));
                Assert.Contains("set aside", store.Describe());
            }
            var ann = store.SignIn("Ann", null);
            Assert.Equal(ReportOutcome.Accepted, store.Report(ann.Token, ann.PlayerId, "online", 12));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // The second start must accept the fresh database as its own: nothing is set aside again,
        // and the score reported before the restart is still there. Otherwise every restart would
        // empty the leaderboard.
        using var restarted = new ScoreStore(DbPath, log);
        Assert.Null(restarted.SetAsidePath);
        Assert.Equal([new LeaderboardRow(1, "Ann", 12)], restarted.Top("online", 10));
    }

    /// <summary>
    /// The second value is a word the logged reason must contain. When both tables exist but their
    /// columns differ, the reason speaks of columns; when one or both tables are missing, it speaks
    /// of tables.
    /// </summary>
    public static TheoryData<string, string> OtherSchemas => new()
    {
        // Another version's file: the same tables with other columns.
        { "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT); CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER);", "columns" },
        // One table of ours missing.
        { "CREATE TABLE players (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, token_hash BLOB NOT NULL UNIQUE, created_at INTEGER NOT NULL);", "tables" },
        // Another program's database.
        { "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');", "tables" },
    };

    /// <summary>A readable database that is not this service's is left untouched under another name, and a fresh one serves.</summary>
    [Theory]
    [MemberData(nameof(OtherSchemas))]
    public void A_database_of_another_schema_is_set_aside_untouched_and_a_fresh_one_serves(string schema, string reasonMentions)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection releases the file at once, so the bytes can be
        // read and the store can move the file out of the way.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = schema;
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(DbPath);
        var log = new ListLogger();
        using var store = new ScoreStore(DbPath, log);

        // Both flags describe the fresh database that now serves; WrongSchema and SetAsidePath
        // tell what happened to the old one. The different name in the path separates this case
        // from an unreadable file.
        Assert.True(store.IsAvailable && store.IsWorking);
        Assert.True(store.WrongSchema);
        Assert.Contains(".other-schema-", store.SetAsidePath);
        // Equal bytes show that the store inspected the foreign database without writing to it,
        // for instance without adding its own tables.
        Assert.Equal(before, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Contains("is not this service's") && l.Contains(reasonMentions) && l.Contains(store.SetAsidePath!));
        Assert.Contains("a database of another schema was set aside", store.Describe());
        var ann = store.SignIn("Ann", null);
        Assert.Equal(ReportOutcome.Accepted, store.Report(ann.Token, ann.PlayerId, "online", 7));
    }

    [Fact]
    public void A_database_that_fails_while_the_service_runs_makes_the_game_services_unavailable_until_it_works_again()
    {
        var log = new ListLogger();
        using var store = new ScoreStore(DbPath, log);
        var ann = store.SignIn("Ann", null);
        // A second connection breaks the database under the running store by renaming a table it
        // needs. The file itself stays sound, so renaming the table back is enough for a full
        // recovery.
        using (var outside = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            outside.Open();
            using var cmd = outside.CreateCommand();
            cmd.CommandText = "ALTER TABLE scores RENAME TO scores_away";
            cmd.ExecuteNonQuery();

            Assert.Throws<ScoreStoreUnavailableException>(() => store.Report(ann.Token, ann.PlayerId, "online", 5));
            Assert.Throws<ScoreStoreUnavailableException>(() => store.Top("online", 10));
            Assert.False(store.IsWorking);
            Assert.StartsWith("failing", store.Describe());
            // Two calls have failed by now but one line is logged: the store reports the change
            // from working to failing, not each failure, so a long outage does not flood the log.
            Assert.Single(log.Lines, l => l.Contains("the database failed"));

            cmd.CommandText = "ALTER TABLE scores_away RENAME TO scores";
            cmd.ExecuteNonQuery();
        }
        // Nothing reopens or resets the store in between. The next call that succeeds is what
        // turns IsWorking back on, restores "ok" and logs the recovery.
        Assert.Equal(ReportOutcome.Accepted, store.Report(ann.Token, ann.PlayerId, "online", 5));
        Assert.True(store.IsWorking);
        Assert.Equal("ok", store.Describe());
        Assert.Contains(log.Lines, l => l.Contains("works again"));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_makes_the_store_unavailable_and_says_so()
    {
        Directory.CreateDirectory(folder);
        // An ordinary file stands where the database's folder should be, so the folder cannot be
        // created. Unlike removed permissions, this also holds for a privileged user.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var log = new ListLogger();
        using var store = new ScoreStore(Path.Combine(blocker, "scores.db"), log);
        // The constructor does not throw, so a server can still start and describe the problem;
        // the exception comes with each use of the store instead.
        Assert.False(store.IsAvailable);
        Assert.StartsWith("unavailable", store.Describe());
        Assert.Contains(log.Lines, l => l.Contains("cannot be opened"));
        Assert.Throws<ScoreStoreUnavailableException>(() => store.SignIn("Ann", null));
        Assert.Throws<ScoreStoreUnavailableException>(() => store.Top("online", 10));
    }

    [Fact]
    public void Acknowledged_scores_survive_the_store_going_away_and_tokens_are_not_stored_in_clear()
    {
        string token;
        using (var store = new ScoreStore(DbPath))
        {
            var ann = store.SignIn("Ann", null);
            token = ann.Token;
            Assert.Equal(ReportOutcome.Accepted, store.Report(ann.Token, ann.PlayerId, "online", 77));
        }
        // Empties the pools so that the reopened store works from what is on disk and not through
        // a connection left over from the first one.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using (var reopened = new ScoreStore(DbPath))
        {
            Assert.Equal(77, reopened.Top("online", 10).Single().Score);
            Assert.False(reopened.SignIn(null, token).Created);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Reads every file in the folder, so a journal left beside the database is searched too.
        // Bytes outside ASCII decode to question marks and so cannot break the search for a token
        // written in plain ASCII.
        var bytes = Directory.GetFiles(folder).SelectMany(File.ReadAllBytes).ToArray();
        Assert.DoesNotContain(token, Encoding.ASCII.GetString(bytes));
    }
}

/// <summary>Keeps what is logged.</summary>
internal sealed class ListLogger : Microsoft.Extensions.Logging.ILogger
{
    public List<string> Lines { get; } = [];
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    /// <summary>
    /// Keeps the formatted message alone and drops level and event id, so tests match on the
    /// wording, and a changed log text in the store can fail them.
    /// </summary>
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add(formatter(state, exception));
}

/// <summary>The game's client against the real service.</summary>
public sealed class GameServicesClientTests : IAsyncLifetime
{
    private SignalRWorld world = null!;
    private GameServicesClient client = null!;

    /// <summary>
    /// xUnit awaits this before each test, which is why the fields may start as null!. Every test
    /// thus has its own server, with leaderboards nobody has reported to.
    /// </summary>
    public async Task InitializeAsync()
    {
        world = await SignalRWorld.StartAsync();
        client = new GameServicesClient(world.Address);
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Fact]
    public async Task Sign_in_report_and_read_the_leaderboard()
    {
        var ann = await client.SignInAsync("Ann", null);
        Assert.NotNull(ann);
        var again = await client.SignInAsync(null, ann.Token);
        Assert.Equal(ann.PlayerId, again!.PlayerId);

        Assert.Equal(ScoreReportResult.Accepted, await client.ReportScoreAsync(ann.Token, ann.PlayerId, "online", 40));
        // The client folds the service's answers into fewer results: a bad score is Refused, while
        // a forged token and an id that does not belong to the token both come back as
        // NotSignedIn.
        Assert.Equal(ScoreReportResult.Refused, await client.ReportScoreAsync(ann.Token, ann.PlayerId, "online", -5));
        Assert.Equal(ScoreReportResult.NotSignedIn, await client.ReportScoreAsync("forged", ann.PlayerId, "online", 5));
        Assert.Equal(ScoreReportResult.NotSignedIn, await client.ReportScoreAsync(ann.Token, "p0000", "online", 5));

        // A leaderboard without scores is an empty list, not null; null is what the client returns
        // when it could not reach the service.
        Assert.Empty((await client.GetLeaderboardAsync("nobody-yet"))!);
        var board = await client.GetLeaderboardAsync("online");
        var row = Assert.Single(board!);
        Assert.Equal((1, "Ann", 40L), (row.Rank, row.DisplayName, row.Score));
    }

    [Fact]
    public async Task The_leaderboard_carries_display_names_only()
    {
        var ann = await client.SignInAsync("Ann", null);
        await client.ReportScoreAsync(ann!.Token, ann.PlayerId, "online", 3);
        using var http = new HttpClient { BaseAddress = world.Address };
        // Looks at the raw JSON, because the client's typed rows would silently leave out an extra
        // field that exposed an id or a token.
        var json = await http.GetStringAsync("games/leaderboards/online");
        Assert.DoesNotContain(ann.PlayerId, json);
        Assert.DoesNotContain(ann.Token, json);
        Assert.Contains("Ann", json);
    }

    /// <summary>
    /// Whole numbers from 0 to 1040 pass, and 1041 is the first one refused. A missing or null
    /// score must not be read as 0, nor a quoted "40" be converted. The largest long is a valid
    /// integer but far over the limit, and 1e30 does not fit a long at all. Property names match in
    /// either case.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> ReportBodies => new()
    {
        { "{\"playerId\":\"ID\",\"score\":0}", HttpStatusCode.OK },
        { "{\"playerId\":\"ID\",\"score\":1040}", HttpStatusCode.OK },
        { "{\"PlayerId\":\"ID\",\"Score\":7}", HttpStatusCode.OK },
        { "{\"playerId\":\"ID\"}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":null}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":\"40\"}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":40.5}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":true}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":-1}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":1041}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":9223372036854775807}", HttpStatusCode.BadRequest },
        { "{\"playerId\":\"ID\",\"score\":1e30}", HttpStatusCode.BadRequest },
        { "[40]", HttpStatusCode.BadRequest },
        { "score=40", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(ReportBodies))]
    public async Task Only_a_whole_score_the_game_can_reach_is_accepted(string body, HttpStatusCode expected)
    {
        var ann = (await client.SignInAsync("Ann", null))!;
        using var http = new HttpClient { BaseAddress = world.Address };
        // Sent by hand, since the client could not produce the malformed bodies. Replace is
        // case-sensitive, so it swaps the "ID" placeholder and leaves the "Id" in "playerId"
        // alone.
        using var request = new HttpRequestMessage(HttpMethod.Post, GameServicesClient.ScoresPath("online"))
        {
            Content = new StringContent(body.Replace("ID", ann.PlayerId), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", ann.Token);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);

        var board = await client.GetLeaderboardAsync("online");
        // The status alone does not prove the outcome: an accepted score, even 0, gives one row,
        // and a refused one must leave the board empty.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, board!.Count);
    }

    [Fact]
    public async Task A_service_started_on_an_unreadable_database_serves_from_a_fresh_one_and_its_health_says_so()
    {
        // The callback runs before the server opens its database, so the file written there is
        // what the service finds at startup.
        await using var garbled = await SignalRWorld.StartAsync(o =>
        {
            Directory.CreateDirectory(o.DataFolder);
            File.WriteAllText(o.DatabaseFile, "this is not a database, but it is long enough to be taken for one's header.");
        });
        var services = new GameServicesClient(garbled.Address);
        var ann = await services.SignInAsync("Ann", null);
        Assert.NotNull(ann);
        Assert.Equal(ScoreReportResult.Accepted, await services.ReportScoreAsync(ann.Token, ann.PlayerId, "online", 9));
        Assert.Single((await services.GetLeaderboardAsync("online"))!);

        using var http = new HttpClient { BaseAddress = garbled.Address };
        var health = await http.GetStringAsync("health");
        // Setting a database aside does not count as degraded, because the fresh one serves
        // normally; the first line stays "ok" and the detail follows in the line for the game
        // services.
        Assert.StartsWith("ok\n", health);
        Assert.Contains("game services: ok; an unreadable database was set aside as gameservices.db.unreadable-", health);
        // The world from InitializeAsync serves as the comparison: with a sound database the line
        // ends right after "ok".
        Assert.Contains("game services: ok\n", await new HttpClient { BaseAddress = world.Address }.GetStringAsync("health"));
    }

    [Fact]
    public async Task A_service_pointed_at_a_database_of_another_schema_serves_from_a_fresh_one_and_its_health_says_so()
    {
        await using var other = await SignalRWorld.StartAsync(o =>
        {
            Directory.CreateDirectory(o.DataFolder);
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={o.DatabaseFile};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            // One table has the expected name but lacks the service's columns, so the file is
            // readable SQLite and has to be told apart by its schema.
            cmd.CommandText = "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT)";
            cmd.ExecuteNonQuery();
        });
        var services = new GameServicesClient(other.Address);
        var ann = await services.SignInAsync("Ann", null);
        Assert.NotNull(ann);
        Assert.Equal(ScoreReportResult.Accepted, await services.ReportScoreAsync(ann.Token, ann.PlayerId, "online", 9));
        using var http = new HttpClient { BaseAddress = other.Address };
        Assert.Contains("ok\ngame services: ok; a database of another schema was set aside as gameservices.db.other-schema-", await http.GetStringAsync("health"));
    }

    [Fact]
    public async Task Without_a_database_the_game_services_answer_503_and_the_health_says_so_while_rooms_go_on()
    {
        await using var broken = await SignalRWorld.StartAsync(o =>
        {
            Directory.CreateDirectory(o.DataFolder);
            // Puts the database path beneath an ordinary file, so that it can be neither opened
            // nor replaced by a fresh one.
            var blocker = Path.Combine(o.DataFolder, "a-file");
            File.WriteAllText(blocker, "");
            o.DatabasePath = Path.Combine(blocker, "gameservices.db");
        });
        using var http = new HttpClient { BaseAddress = broken.Address };
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsJsonAsync(GameServicesClient.SignInPath, new SignInRequest { DisplayName = "Ann" })).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(GameServicesClient.LeaderboardPath("online"))).StatusCode);
        var health = await http.GetAsync("health");
        // The health check still answers 200, with "degraded" in the body, because the server as a
        // whole is running and the loss is limited to the game services.
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.StartsWith("degraded\ngame services: unavailable", await health.Content.ReadAsStringAsync());

        // Creating a room on the same server shows that rooms do not depend on the database.
        var (host, _) = broken.Connected("host");
        host.CreateRoom("still", new RoomOptions());
        broken.RunUntil(() => host.InRoom, "room");
    }

    [Fact]
    public async Task A_report_without_a_token_is_refused()
    {
        using var http = new HttpClient { BaseAddress = world.Address };
        // The body is well formed and the score within range, so the 401 can be put down to the
        // missing Authorization header.
        var response = await http.PostAsJsonAsync("games/leaderboards/online/scores", new ScoreReport { PlayerId = "p1", Score = 5 });
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task An_unreachable_service_is_reported_as_such()
    {
        // Port 1 on the local machine normally has no listener, so the connection is refused
        // quickly. The client turns that into null or Unreachable instead of throwing, and callers
        // have to check for it.
        var down = new GameServicesClient(new Uri("http://127.0.0.1:1"));
        Assert.Null(await down.SignInAsync("x", null));
        Assert.Equal(ScoreReportResult.Unreachable, await down.ReportScoreAsync("t", "p", "online", 1));
        Assert.Null(await down.GetLeaderboardAsync("online"));
    }
}
