using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Server.GameServices;

/// <summary>Player profiles and leaderboard scores in SQLite. A profile is proven by a secret token, of which only a hash is stored.
/// Every write is one transaction committed before the caller is answered, so an acknowledged score survives a crash.</summary>
public sealed class ScoreStore : IDisposable
{
    public const int MaxDisplayNameLength = 20;
    public const int MaxLeaderboardIdLength = 64;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection? db;
    private readonly Lock gate = new();
    private readonly ILogger? log;

    /// <summary>The tables of the database and their columns, in order; a database with other tables (another version's, or
    /// another program's) is not used.</summary>
    private static readonly (string Table, string[] Columns)[] Schema =
    [
        ("players", ["id", "display_name", "token_hash", "created_at"]),
        ("scores", ["id", "leaderboard", "player_id", "score", "reported_at"]),
    ];

    // Written under gate: why the last operation failed in the database itself.
    private volatile string? failing;

    /// <summary>Opens the database at <paramref name="path"/>, creating it when missing. A file that is not a readable
    /// database, or a database whose tables are not this service's, is set aside under another name, logged, and a fresh
    /// database is started in its place; when not even that can be opened the store is <see cref="IsAvailable">unavailable</see>
    /// and says why.</summary>
    public ScoreStore(string path, ILogger? log = null)
    {
        this.log = log;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            try
            {
                db = Open(path);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                SetAsidePath = SetAside(path, "unreadable");
                log?.LogError("Game services: the database {Path} could not be read ({Reason}); it was kept as {SetAside} and a fresh one was started.",
                    path, e.Message, SetAsidePath);
                db = Open(path);
            }
            catch (WrongSchemaException e)
            {
                SetAsidePath = SetAside(path, "other-schema");
                WrongSchema = true;
                log?.LogError("Game services: the database {Path} is not this service's ({Reason}); it was kept as {SetAside} and a fresh one was started.",
                    path, e.Message, SetAsidePath);
                db = Open(path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db = null;
            Problem = e.Message;
            log?.LogError("Game services: the database {Path} cannot be opened ({Reason}); sign-in and leaderboards are unavailable.", path, e.Message);
        }
    }

    /// <summary>False when the database could not be opened at all: every operation then throws <see cref="ScoreStoreUnavailableException"/>.</summary>
    public bool IsAvailable => db is not null;

    /// <summary>Why the store is unavailable.</summary>
    public string? Problem { get; }

    /// <summary>Where an unreadable database, or one of another schema, was moved at start, if one was.</summary>
    public string? SetAsidePath { get; }

    /// <summary>The database set aside at start had tables other than this service's.</summary>
    public bool WrongSchema { get; }

    /// <summary>The game services work: the database is open and its last operation did not fail in the database.</summary>
    public bool IsWorking => db is not null && failing is null;

    /// <summary>One line on the state of the game services, for the health endpoint (no paths or reasons: those are in the log).</summary>
    public string Describe() =>
        !IsAvailable ? "unavailable: the database cannot be opened (see the service's log)"
        : failing is not null ? "failing: the database answers with errors (see the service's log)"
        : SetAsidePath is not null ? $"ok; {(WrongSchema ? "a database of another schema" : "an unreadable database")} was set aside as {Path.GetFileName(SetAsidePath)} and a fresh one started"
        : "ok";

    /// <summary>Runs one operation on the database under the lock. A failure of the database itself makes the game services
    /// unavailable for this request (and the health degraded) until an operation works again; the change is logged once.</summary>
    private T Run<T>(Func<SqliteConnection, T> operation)
    {
        lock (gate)
        {
            var connection = Db;
            try
            {
                var result = operation(connection);
                if (failing is not null)
                {
                    failing = null;
                    log?.LogWarning("Game services: the database works again.");
                }
                return result;
            }
            catch (SqliteException e)
            {
                if (failing is null)
                {
                    log?.LogError("Game services: the database failed ({Reason}); sign-in and leaderboards answer 503 until it works again.", e.Message);
                }
                failing = e.Message;
                throw new ScoreStoreUnavailableException(e.Message);
            }
        }
    }

    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            // A file cut short opens and may even answer; reading every page finds what is missing.
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                {
                    throw new SqliteException($"database disk image is malformed: {verdict}", SqliteCorrupt);
                }
            }
            // Read before anything is written, so that a database of another program is left as it was found.
            CheckSchema(connection);
            Execute(connection, """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                PRAGMA foreign_keys = ON;
                CREATE TABLE IF NOT EXISTS players (
                    id TEXT PRIMARY KEY,
                    display_name TEXT NOT NULL,
                    token_hash BLOB NOT NULL UNIQUE,
                    created_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS scores (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    leaderboard TEXT NOT NULL,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    score INTEGER NOT NULL CHECK (score >= 0),
                    reported_at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);
                """);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Throws <see cref="WrongSchemaException"/> unless the database is empty or holds exactly this service's tables
    /// with their columns.</summary>
    private static void CheckSchema(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
        var tables = new List<string>();
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        if (tables.Count == 0)
        {
            return;
        }
        var expected = Schema.Select(t => t.Table).Order(StringComparer.Ordinal).ToList();
        if (!tables.SequenceEqual(expected, StringComparer.Ordinal))
        {
            throw new WrongSchemaException($"it holds the tables {string.Join(", ", tables)} instead of {string.Join(", ", expected)}");
        }
        foreach (var (table, columns) in Schema)
        {
            cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid";
            var found = new List<string>();
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                found.Add(reader.GetString(0));
            }
            if (!found.SequenceEqual(columns, StringComparer.Ordinal))
            {
                throw new WrongSchemaException($"its table {table} has the columns {string.Join(", ", found)} instead of {string.Join(", ", columns)}");
            }
        }
    }

    private sealed class WrongSchemaException(string message) : Exception(message);

    /// <summary>Moves the database and its journal files aside, the name marked with why; returns the new name of the database.</summary>
    private static string SetAside(string path, string why)
    {
        var aside = $"{path}.{why}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }
        return aside;
    }

    private SqliteConnection Db => db ?? throw new ScoreStoreUnavailableException(Problem ?? "The database is not open.");

    /// <summary>Resumes the profile the token belongs to (renaming it when a name is given), or creates a new profile with a new token.</summary>
    public SignInResult SignIn(string? displayName, string? token)
    {
        var name = CleanName(displayName);
        return Run(db =>
        {
            using var tx = db.BeginTransaction();
            if (!string.IsNullOrEmpty(token) && FindPlayer(token, tx) is { } found)
            {
                var current = found.DisplayName;
                if (name is not null && name != current)
                {
                    Execute(tx, "UPDATE players SET display_name = $n WHERE id = $id", ("$n", name), ("$id", found.Id));
                    current = name;
                }
                tx.Commit();
                return new SignInResult(found.Id, token, current, Created: false);
            }
            var id = "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var newToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            var finalName = name ?? "Player";
            Execute(tx, "INSERT INTO players (id, display_name, token_hash, created_at) VALUES ($id, $n, $h, $t)",
                ("$id", id), ("$n", finalName), ("$h", Hash(newToken)), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
            return new SignInResult(id, newToken, finalName, Created: true);
        });
    }

    /// <summary>Records a score for the profile the token proves.</summary>
    public ReportOutcome Report(string? token, string? playerId, string leaderboard, long score)
    {
        if (score < 0)
        {
            return ReportOutcome.NegativeScore;
        }
        if (!IsValidLeaderboardId(leaderboard))
        {
            return ReportOutcome.BadLeaderboard;
        }
        return Run(db =>
        {
            using var tx = db.BeginTransaction();
            var player = string.IsNullOrEmpty(token) ? null : FindPlayer(token, tx);
            if (player is null)
            {
                return ReportOutcome.UnknownPlayer;
            }
            if (!string.Equals(player.Id, playerId, StringComparison.Ordinal))
            {
                return ReportOutcome.WrongPlayer;
            }
            Execute(tx, "INSERT INTO scores (leaderboard, player_id, score, reported_at) VALUES ($b, $p, $s, $t)",
                ("$b", leaderboard), ("$p", player.Id), ("$s", score), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
            return ReportOutcome.Accepted;
        });
    }

    /// <summary>Each player's best score on a leaderboard, highest first, with display names only.</summary>
    public IReadOnlyList<LeaderboardRow> Top(string leaderboard, int count)
    {
        return Run(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                SELECT p.display_name, MAX(s.score) AS best, MIN(s.id) AS first
                FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.leaderboard = $b
                GROUP BY s.player_id
                ORDER BY best DESC, first ASC
                LIMIT $n
                """;
            cmd.Parameters.AddWithValue("$b", leaderboard);
            cmd.Parameters.AddWithValue("$n", Math.Clamp(count, 1, 100));
            using var reader = cmd.ExecuteReader();
            var rows = new List<LeaderboardRow>();
            while (reader.Read())
            {
                rows.Add(new LeaderboardRow(rows.Count + 1, reader.GetString(0), reader.GetInt64(1)));
            }
            return (IReadOnlyList<LeaderboardRow>)rows;
        });
    }

    public static bool IsValidLeaderboardId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLeaderboardIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public void Dispose() => db?.Dispose();

    /// <summary>The display name to store: cleaned by the players' one rule for names (<see cref="DisplayNames"/>: letters, marks,
    /// digits, punctuation, symbols and ordinary spaces), trimmed, and cut to at most 20 UTF-16 units at a boundary between whole
    /// characters (never inside a surrogate pair or between a letter and its marks); null when none is given or nothing is left.</summary>
    internal static string? CleanName(string? name)
    {
        if (name is null)
        {
            return null;
        }
        var clean = DisplayNames.Clean(name);
        var length = 0;
        while (length < clean.Length)
        {
            var next = StringInfo.GetNextTextElementLength(clean, length);
            if (length + next > MaxDisplayNameLength)
            {
                break;
            }
            length += next;
        }
        clean = clean[..length].TrimEnd();
        return clean.Length == 0 ? null : clean;
    }

    private PlayerRow? FindPlayer(string token, SqliteTransaction tx)
    {
        using var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT id, display_name FROM players WHERE token_hash = $h";
        cmd.Parameters.AddWithValue("$h", Hash(token));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new PlayerRow(reader.GetString(0), reader.GetString(1)) : null;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static void Execute(SqliteConnection connection, string sql) => Execute(connection, sql, null);

    private static void Execute(SqliteTransaction tx, string sql, params (string Name, object Value)[] args) => Execute(tx.Connection!, sql, tx, args);

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
        {
            cmd.Parameters.AddWithValue(n, v);
        }
        cmd.ExecuteNonQuery();
    }

    private sealed record PlayerRow(string Id, string DisplayName);
}

/// <summary>The game services' database could not be opened.</summary>
public sealed class ScoreStoreUnavailableException(string reason) : Exception($"Game services are unavailable: {reason}");

public sealed record SignInResult(string PlayerId, string Token, string DisplayName, bool Created)
{
    /// <summary>Never shows the token.</summary>
    public override string ToString() => $"SignInResult {{ PlayerId = {PlayerId}, DisplayName = {DisplayName}, Created = {Created} }}";
}

public sealed record LeaderboardRow(int Rank, string DisplayName, long Score);

public enum ReportOutcome
{
    Accepted,
    NegativeScore,
    UnknownPlayer,
    WrongPlayer,
    BadLeaderboard,
}
