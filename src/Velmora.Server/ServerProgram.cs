using System.Net.Sockets;

namespace Velmora.Server;

/// <summary>The standalone service: starts, says where it listens, runs until stopped.</summary>
internal static class ServerProgram
{
    /// <summary>Runs the service. <c>--help</c> prints the options (status 0); an unknown option or a bad value is refused in one
    /// line on <paramref name="error"/> (status 2); a service that cannot start (it cannot bind its address and port, a setting
    /// cannot be read) says why in one line on <paramref name="error"/> and gives exit status 1.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            if (ServiceCommandLine.Parse(args).ShowHelp)
            {
                output.WriteLine(ServiceCommandLine.Usage);
                return 0;
            }
        }
        catch (ServiceOptionsException e)
        {
            error.WriteLine($"Velmora service: {e.Message} --help lists the options.");
            return 2;
        }
        WebApplication? app = null;
        try
        {
            app = ServiceHost.Build(args);
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine($"Velmora service cannot start: {Text.OneLine(Reason(e, app?.Services.GetService<ServerOptions>()))}");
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

    /// <summary>What went wrong; a failed bind names the address and port and what is wrong with them.</summary>
    private static string Reason(Exception e, ServerOptions? options)
    {
        if ((e as SocketException ?? e.InnerException as SocketException) is not { } socket || options is null)
        {
            return e.Message;
        }
        var hint = socket.SocketErrorCode switch
        {
            SocketError.AddressNotAvailable => " (the address is not one of this machine's)",
            SocketError.AccessDenied => " (a port below 1024 needs privileges)",
            _ => "",
        };
        return $"cannot listen on {options.BindAddress}:{options.Port}: {socket.Message}{hint}.";
    }
}

/// <summary>Text helpers of the service.</summary>
internal static class Text
{
    /// <summary>The text on one line: its lines joined by spaces.</summary>
    public static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
