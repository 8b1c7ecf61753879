namespace Velmora.Server;

/// <summary>The standalone service: starts, says where it listens, runs until stopped.</summary>
internal static class ServerProgram
{
    /// <summary>Runs the service; a service that cannot start (its port is taken, a setting is wrong) says why in one line
    /// on <paramref name="error"/> and gives exit status 1.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        WebApplication? app = null;
        try
        {
            app = ServiceHost.Build(args);
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine($"Velmora service cannot start: {OneLine(e.Message)}");
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            return 1;
        }
        await using (app)
        {
            output.WriteLine($"Velmora service listening on {ServiceHost.BoundAddress(app)}");
            await app.WaitForShutdownAsync();
        }
        return 0;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
