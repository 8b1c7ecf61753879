using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>
/// The join time-out's countdown: when it runs out it gives up what the game was waiting for and opens the message
/// popup with the time-out text, once per start.
/// </summary>
public sealed class ConnectionTimeout : Component
{
    public const string TimeoutText = "Failed to connect to server. Check your connection and try again.";

    public GameObject? AppMessage;

    /// <summary>Seconds of the countdown; greater than 0.</summary>
    public float maxWaitTime = 15f;

    public float remainingTime;

    public static ConnectionTimeout? instance => GameContext.Current.Instances.Get<ConnectionTimeout>();

    public bool isStarted { get; set; }

    protected override void OnCreate()
    {
        if (!ClaimSingleInstance(this)) return;
        // A non-positive length would raise the popup every frame.
        if (!(maxWaitTime > 0)) maxWaitTime = 15f;
        remainingTime = maxWaitTime;
    }

    protected override void OnEnable() => remainingTime = maxWaitTime;

    protected override void OnUpdate()
    {
        if (isStarted) remainingTime -= Time.DeltaTime;
        if (remainingTime > 0) return;
        NetworkController.instance?.CancelPendingAttempt();
        FailNow(TimeoutText);
    }

    /// <summary>What the countdown waits for has failed (or taken too long): the popup tells it, and the countdown stops.</summary>
    public void FailNow(string text)
    {
        PanelManager.Instance.Show(AppMessage);
        if (AppMessges.instance is { IsActiveAndEnabled: true } popup) popup.Message = text;
        ResetTimer();
    }

    public void ResetTimer()
    {
        isStarted = false;
        remainingTime = maxWaitTime;
    }
}
