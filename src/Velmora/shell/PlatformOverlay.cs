using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>
/// A panel the platform stand-ins draw over the game (an advertisement, the share sheet, the rate prompt, the
/// leaderboard). While it shows it takes the back key before any screen beneath it can act on the press.
/// </summary>
public abstract class PlatformOverlay : Component
{
    protected abstract bool IsShowing { get; }

    /// <summary>What the back key does while the overlay shows.</summary>
    protected abstract void OnBack();

    protected override void OnCreate() => Context.FrameStarted += TakeBack;

    protected override void OnDestroy() => Context.FrameStarted -= TakeBack;

    void TakeBack()
    {
        if (IsActiveAndEnabled && IsShowing && Input.TakeBackKey()) OnBack();
    }
}
