using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The entry point of the join time-out that the screens call.</summary>
public sealed class ConnectionTimeOutChecker : Component
{
    public static ConnectionTimeOutChecker? instance => GameContext.Current.Instances.Get<ConnectionTimeOutChecker>();

    protected override void OnCreate() => ClaimSingleInstance(this);

    /// <summary>Starts the countdown; one that already runs goes on from where it is.</summary>
    public void StartTimeoutChecking()
    {
        if (ConnectionTimeout.instance is { } t) t.isStarted = true;
    }

    /// <summary>Stops the countdown and fills it again.</summary>
    public void StopTimeoutChecking() => ConnectionTimeout.instance?.ResetTimer();
}
