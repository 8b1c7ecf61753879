using Velmora.Multiplayer.GameServices;

namespace Velmora.Server.GameServices;

/// <summary>The game services over HTTP. The token travels in the Authorization header and is never logged.</summary>
internal static class GameServicesEndpoints
{
    public static void Map(WebApplication app)
    {
        // The store writes synchronously (each commit waits for the disk), so its work runs off the I/O threads.
        app.MapPost("/" + GameServicesClient.SignInPath, async (SignInRequest request, ScoreStore store) =>
        {
            var result = await Task.Run(() => store.SignIn(request.DisplayName, request.Token));
            return Results.Ok(new PlayerProfile { PlayerId = result.PlayerId, Token = result.Token, DisplayName = result.DisplayName });
        });

        app.MapPost("/games/leaderboards/{id}/scores", async (string id, ScoreReport report, HttpRequest http, ScoreStore store) =>
        {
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

        app.MapGet("/games/leaderboards/{id}", async (string id, int? count, ScoreStore store) =>
            ScoreStore.IsValidLeaderboardId(id)
                ? Results.Ok((await Task.Run(() => store.Top(id, count ?? 10))).Select(r => new LeaderboardEntry { Rank = r.Rank, DisplayName = r.DisplayName, Score = r.Score }))
                : Results.Problem("Unknown leaderboard id.", statusCode: StatusCodes.Status400BadRequest));
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }
}
