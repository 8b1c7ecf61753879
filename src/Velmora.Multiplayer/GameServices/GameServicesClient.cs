using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Velmora.Multiplayer.GameServices;

public sealed class SignInRequest
{
    public string? DisplayName { get; set; }
    public string? Token { get; set; }
}

/// <summary>A signed-in profile. The token is the profile's secret: keep it out of the game's preferences and logs.</summary>
public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    public string Token { get; set; } = "";
    public string DisplayName { get; set; } = "";

    public override string ToString() => $"{DisplayName} ({PlayerId})";
}

public sealed class ScoreReport
{
    public string PlayerId { get; set; } = "";
    public long Score { get; set; }
}

public sealed class LeaderboardEntry
{
    public int Rank { get; set; }
    public string DisplayName { get; set; } = "";
    public long Score { get; set; }
}

/// <summary>How a score report ended.</summary>
public enum ScoreReportResult
{
    Accepted,

    /// <summary>The score or leaderboard id was refused (a negative score, for instance).</summary>
    Refused,

    /// <summary>The token belongs to no profile, or to another one than the report names.</summary>
    NotSignedIn,

    /// <summary>The service did not answer.</summary>
    Unreachable,
}

/// <summary>The game's client of the service's game services: sign-in, score reports and the leaderboard.
/// It keeps no secret: the caller passes the profile's token to each call that needs it.</summary>
public sealed class GameServicesClient(HttpClient http)
{
    public const string SignInPath = "games/signin";

    /// <summary>A client for the service at this address.</summary>
    public GameServicesClient(Uri serviceAddress) : this(new HttpClient { BaseAddress = serviceAddress, Timeout = TimeSpan.FromSeconds(5) })
    {
    }

    public static string ScoresPath(string leaderboardId) => $"games/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores";

    public static string LeaderboardPath(string leaderboardId) => $"games/leaderboards/{Uri.EscapeDataString(leaderboardId)}";

    /// <summary>Resumes the profile of a stored token, or creates a profile when the token is empty or unknown. Null when the service does not answer.</summary>
    public async Task<PlayerProfile?> SignInAsync(string? displayName, string? token, CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(SignInPath, new SignInRequest { DisplayName = displayName, Token = token }, cancellationToken).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? await response.Content.ReadFromJsonAsync<PlayerProfile>(cancellationToken).ConfigureAwait(false)
                : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    /// <summary>Reports a score for the signed-in profile.</summary>
    public async Task<ScoreReportResult> ReportScoreAsync(string token, string playerId, string leaderboardId, long score, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ScoresPath(leaderboardId))
        {
            Content = JsonContent.Create(new ScoreReport { PlayerId = playerId, Score = score }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            return response.StatusCode switch
            {
                HttpStatusCode.OK => ScoreReportResult.Accepted,
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => ScoreReportResult.NotSignedIn,
                _ => ScoreReportResult.Refused,
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return ScoreReportResult.Unreachable;
        }
    }

    /// <summary>The best scores, highest first (empty when there are none yet); null when the service does not answer,
    /// answers with an error, or sends something that is not a leaderboard.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>?> GetLeaderboardAsync(string leaderboardId, int count = 10, CancellationToken cancellationToken = default)
    {
        try
        {
            return await http.GetFromJsonAsync<LeaderboardEntry[]>($"{LeaderboardPath(leaderboardId)}?count={count}", cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return null;
        }
    }
}
