using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>
/// A room controller's hand-over: when the client has joined a room, the join time-out stops, the waiting panel
/// closes and the room panel is shown and set up.
/// </summary>
public abstract class RoomHandOver : MultiplayerCallbacks
{
    public GameObject? room;
    public IPlayListener? playListener;

    public override void OnJoinedRoom()
    {
        ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
        PanelManager.Instance.Hide(Find(Waiting.PanelName));
        PanelManager.Instance.Show(room);
        (playListener ?? Room.instance)?.Play();
    }
}
