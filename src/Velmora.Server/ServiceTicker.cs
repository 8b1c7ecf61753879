using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>The service's timed work: a few times a second the room lists held back by their interval and the sessions asked to
/// close; once a second, the sessions that have gone silent (also those of clients that never ping) or fell behind.</summary>
internal sealed class ServiceTicker(MultiplayerService service) : BackgroundService
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Step);
        var lastSweep = Environment.TickCount64;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                service.Pump();
                if (Environment.TickCount64 - lastSweep >= 1000)
                {
                    lastSweep = Environment.TickCount64;
                    service.SweepIdle();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
