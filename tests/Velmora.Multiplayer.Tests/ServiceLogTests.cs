using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server;

namespace Velmora.Multiplayer.Tests;

/// <summary>What the service writes to its log: everything from information up, or warnings and errors only inside a quiet game.</summary>
public sealed class ServiceLogTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, "Microsoft.Hosting.Lifetime", LogLevel.Information, true)]
    [InlineData(true, "Microsoft.Hosting.Lifetime", LogLevel.Information, false)]
    [InlineData(true, "Microsoft.Hosting.Lifetime", LogLevel.Warning, true)]
    [InlineData(false, "Velmora.Server.GameServices.ScoreStore", LogLevel.Information, true)]
    [InlineData(true, "Velmora.Server.GameServices.ScoreStore", LogLevel.Information, false)]
    [InlineData(true, "Velmora.Server.GameServices.ScoreStore", LogLevel.Error, true)]
    [InlineData(false, "Microsoft.AspNetCore.Server.Kestrel", LogLevel.Information, false)]
    [InlineData(true, "Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning, true)]
    // Before the service has started, a failure to start is its starter's to tell, not a stack trace in the log.
    [InlineData(false, "Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Error, false)]
    [InlineData(true, "Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Warning, true)]
    [InlineData(true, "Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Information, false)]
    public async Task A_quiet_service_logs_warnings_and_errors_only(bool warningsOnly, string category, LogLevel level, bool written)
    {
        await using var app = ServiceHost.Build(["--port", "0", "--data", data], o => o.LogWarningsOnly = warningsOnly);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(category);
        Assert.Equal(written, logger.IsEnabled(level));
    }
}
