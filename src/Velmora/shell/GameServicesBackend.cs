using Velmora.Engine.Platform;
using Velmora.Multiplayer.GameServices;

namespace Velmora.Shell;

/// <summary>The game services' backend: the multiplayer service's game-services endpoints, through its client.</summary>
public sealed class GameServicesBackend(GameServicesClient client) : IGameServicesBackend
{
    public async Task<GameServicesProfile?> SignInAsync(string displayName, string? token)
    {
        var p = await client.SignInAsync(displayName, token).ConfigureAwait(false);
        return p is null || p.Token.Length == 0 || p.PlayerId.Length == 0
            ? null
            : new GameServicesProfile { PlayerId = p.PlayerId, Token = p.Token, DisplayName = p.DisplayName };
    }

    public async Task<ScoreReportOutcome> ReportScoreAsync(string token, string playerId, string leaderboardId, long score) =>
        await client.ReportScoreAsync(token, playerId, leaderboardId, score).ConfigureAwait(false) switch
        {
            ScoreReportResult.Accepted => ScoreReportOutcome.Accepted,
            ScoreReportResult.NotSignedIn => ScoreReportOutcome.NotSignedIn,
            ScoreReportResult.Unreachable => ScoreReportOutcome.Unreachable,
            _ => ScoreReportOutcome.Refused,
        };

    /// <summary>The rows of the board (none when nobody has scored yet); null when it could not be read.</summary>
    public async Task<IReadOnlyList<LeaderboardRow>?> GetLeaderboardAsync(string leaderboardId, int count) =>
        (await client.GetLeaderboardAsync(leaderboardId, count).ConfigureAwait(false))
        ?.Select(e => new LeaderboardRow(e.Rank, e.DisplayName, e.Score)).ToList();
}
