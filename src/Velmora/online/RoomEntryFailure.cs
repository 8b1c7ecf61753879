using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>What a room entry that failed for good shows: the waiting panel closes and the message popup says why.</summary>
public static class RoomEntryFailure
{
    public static void Tell(string text)
    {
        var panels = PanelManager.Instance;
        ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
        panels.Hide(GameContext.Current.Scene.Find(Waiting.PanelName));
        panels.Show(GameContext.Current.Scene.FindIncludingInactive(AppMessges.PanelName));
        if (AppMessges.instance is { } popup) popup.Message = text;
    }
}
