/*
 * Each call sends one JSON request through a single shared HttpClient and turns the status or body
 * into the types of IGameServicesBackend. The private records are the wire shapes, and their
 * nullable fields are checked or replaced before a value leaves the class. Connection failures and
 * timeouts become return values instead of exceptions. Awaits do not return to the caller's
 * context, so ServiceGameServices posts results to the main thread itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Velmora.Engine.Platform;

/// <summary>
/// The game-services endpoints of the multiplayer service over HTTP: sign-in, score reports (the token in the
/// Authorization header) and the leaderboard. Any failure to answer gives null or <see cref="ScoreReportOutcome.Unreachable"/>.
/// </summary>
public sealed class HttpGameServicesBackend : IGameServicesBackend, IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    readonly HttpClient http;

    public HttpGameServicesBackend(Uri serviceAddress, HttpMessageHandler? handler = null)
    {
        // HttpClient owns a handler passed this way: disposing this backend disposes the handler
        // too.
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = serviceAddress;
        // An elapsed limit surfaces as TaskCanceledException, which the catch filters below turn
        // into "no answer".
        http.Timeout = TimeSpan.FromSeconds(5);
    }

    sealed record SignInBody(string? DisplayName, string? Token);
    sealed record ReportBody(string PlayerId, long Score);
    sealed record ProfileBody(string? PlayerId, string? Token, string? DisplayName);
    sealed record RowBody(int Rank, string? DisplayName, long Score);

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    static string Board(string id) => "games/leaderboards/" + Uri.EscapeDataString(id);

    public async Task<GameServicesProfile?> SignInAsync(string displayName, string? token)
    {
        try
        {
            using var resp = await http.PostAsJsonAsync("games/signin", new SignInBody(displayName, token), Json).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) return null;
            var p = await resp.Content.ReadFromJsonAsync<ProfileBody>(Json).ConfigureAwait(false);
            if (p?.Token is not { Length: > 0 } t || p.PlayerId is not { Length: > 0 } id) return null;
            // The requested name stands in only when the reply has none; an empty name is kept.
            return new GameServicesProfile { PlayerId = id, Token = t, DisplayName = p.DisplayName ?? displayName };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    public async Task<ScoreReportOutcome> ReportScoreAsync(string token, string playerId, string leaderboardId, long score)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Board(leaderboardId) + "/scores")
        {
            Content = JsonContent.Create(new ReportBody(playerId, score), options: Json),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var resp = await http.SendAsync(req).ConfigureAwait(false);
            // Only status 200 is accepted: 201 or 500 also ends as Refused, since the service did
            // answer.
            return resp.StatusCode switch
            {
                HttpStatusCode.OK => ScoreReportOutcome.Accepted,
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => ScoreReportOutcome.NotSignedIn,
                _ => ScoreReportOutcome.Refused,
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return ScoreReportOutcome.Unreachable;
        }
    }

    public async Task<IReadOnlyList<LeaderboardRow>?> GetLeaderboardAsync(string leaderboardId, int count)
    {
        try
        {
            // Throws HttpRequestException on an error status, so that case also ends as null.
            var rows = await http.GetFromJsonAsync<RowBody[]>($"{Board(leaderboardId)}?count={count}", Json).ConfigureAwait(false);
            // An empty array gives an empty list, which LeaderboardView does not count as failed,
            // unlike null.
            return rows?.Select(r => new LeaderboardRow(r.Rank, r.DisplayName ?? "", r.Score)).ToList();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    public void Dispose() => http.Dispose();
}
