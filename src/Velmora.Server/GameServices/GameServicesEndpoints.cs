/*
 * Maps three HTTP routes onto ScoreStore: sign-in, score report and leaderboard read. A report's
 * body is parsed and range-checked here first, then the store checks the token, the player and the
 * leaderboard id, and its outcome becomes a status code. Store calls run through Task.Run and are
 * awaited inside one shared filter, which turns an unavailable database into a 503 for all three
 * routes.
 */
using System.Text.Json;
using Velmora.Multiplayer.GameServices;

namespace Velmora.Server.GameServices;

/// <summary>The game services over HTTP. The token travels in the Authorization header and is never logged.</summary>
internal static class GameServicesEndpoints
{
    public static void Map(WebApplication app)
    {
        var games = app.MapGroup("").AddEndpointFilter(async (context, next) =>
        {
            try
            {
                // The await must stay inside the try: returning the pending task directly would
                // let a failure that comes after the first wait escape the catch.
                return await next(context);
            }
            catch (ScoreStoreUnavailableException)
            {
                return Results.Problem("Game services are unavailable.", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });

        // The store writes synchronously (each commit waits for the disk), so its work runs off the I/O threads.
        games.MapPost("/" + GameServicesClient.SignInPath, async (SignInRequest request, ScoreStore store) =>
        {
            // A missing or unmatched token is no error here: the store creates a new profile with
            // its own token, so the client must keep the token it gets back.
            var result = await Task.Run(() => store.SignIn(request.DisplayName, request.Token));
            return Results.Ok(new PlayerProfile { PlayerId = result.PlayerId, Token = result.Token, DisplayName = result.DisplayName });
        });

        games.MapPost("/games/leaderboards/{id}/scores", async (string id, HttpRequest http, ScoreStore store, ServerOptions options) =>
        {
            // The body is judged before the token, so a malformed report gets 400 even when the
            // caller is not signed in.
            var (report, problem) = await ReadReportAsync(http, options.MaxScore);
            if (report is null)
            {
                return Results.Problem(problem, statusCode: StatusCodes.Status400BadRequest);
            }
            var token = BearerToken(http);
            return await Task.Run(() => store.Report(token, report.PlayerId, id, report.Score)) switch
            {
                ReportOutcome.Accepted => Results.Ok(),
                ReportOutcome.UnknownPlayer => Results.Problem("Unknown player: sign in first.", statusCode: StatusCodes.Status401Unauthorized),
                ReportOutcome.WrongPlayer => Results.Problem("The token belongs to another player.", statusCode: StatusCodes.Status403Forbidden),
                ReportOutcome.NegativeScore => Results.Problem("A score cannot be negative.", statusCode: StatusCodes.Status400BadRequest),
                _ => Results.Problem("Unknown leaderboard id.", statusCode: StatusCodes.Status400BadRequest),
            };
        });

        // Top does not check the id itself, so it is checked here. Top clamps the count to 1 to
        // 100: 0 gives one row, 500 gives at most 100, and an omitted count gives 10.
        games.MapGet("/games/leaderboards/{id}", async (string id, int? count, ScoreStore store) =>
            ScoreStore.IsValidLeaderboardId(id)
                ? Results.Ok((await Task.Run(() => store.Top(id, count ?? 10))).Select(r => new LeaderboardEntry { Rank = r.Rank, DisplayName = r.DisplayName, Score = r.Score }))
                : Results.Problem("Unknown leaderboard id.", statusCode: StatusCodes.Status400BadRequest));
    }

    /// <summary>The report in the body: a player id and a score that is a JSON integer from 0 to <paramref name="maxScore"/>
    /// (a missing score, a score in quotes, a fraction or a score no game can reach is refused); else the problem.</summary>
    private static async Task<(ScoreReport? Report, string Problem)> ReadReportAsync(HttpRequest request, long maxScore)
    {
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return (null, "The report is not JSON.");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, "The report must be a JSON object with playerId and score.");
            }
            string? playerId = null;
            JsonElement? score = null;
            // Names match in any case and the last duplicate wins, so a later playerId that is not
            // a string clears an earlier valid one.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (string.Equals(property.Name, "playerId", StringComparison.OrdinalIgnoreCase))
                {
                    playerId = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                }
                else if (string.Equals(property.Name, "score", StringComparison.OrdinalIgnoreCase))
                {
                    score = property.Value;
                }
            }
            // TryGetInt64 also fails for numbers outside the long range, so these get the
            // whole-number message and not the maximum one.
            if (score is not { ValueKind: JsonValueKind.Number } number || !number.TryGetInt64(out var value))
            {
                return (null, "The score must be a whole number.");
            }
            if (value < 0)
            {
                return (null, "A score cannot be negative.");
            }
            if (value > maxScore)
            {
                return (null, $"A score cannot be above {maxScore}.");
            }
            // A missing playerId becomes an empty string, which matches no stored id, so a valid
            // token then yields WrongPlayer and 403.
            return (new ScoreReport { PlayerId = playerId ?? "", Score = value }, "");
        }
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // The scheme is matched case-sensitively. A missing header or another scheme gives null,
        // which the store answers with UnknownPlayer, hence 401.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }
}
