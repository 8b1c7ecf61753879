using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>Offers the rate prompt when the game starts; the prompt itself decides whether it may show.</summary>
public sealed class RatePrompt : Component
{
    protected override void OnStart() => Context.Platform.RatePrompt?.ShowIfConditionsMet(PopupClosed);

    public void ForceShowPopup() => Context.Platform.RatePrompt?.ForceShow(null);

    public void IncreaseCustomEvents() => Context.Platform.RatePrompt?.IncreaseCustomEvents();

    public void PopupClosed() => Log.Log("Popup Closed -> Resume Game");
}
