using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// One game's link to its multiplayer client: services the client at the start of every frame and hands its events
/// to the active <see cref="MultiplayerCallbacks"/> (in the order they became active) and its remote calls to the
/// <see cref="NetworkView"/> that receives that method.
/// </summary>
public sealed class MultiplayerEvents
{
    readonly GameContext context;
    readonly List<MultiplayerCallbacks> listeners = new();
    readonly Dictionary<string, List<Action<RemoteCall>>> receivers = new(StringComparer.Ordinal);
    int entriesToDrop;

    MultiplayerEvents(GameContext context)
    {
        this.context = context;
        Client = GameSetup.Current.Multiplayer;
        if (Client is not { } c) return;
        context.FrameStarted += c.Service;
        c.Connected += () => Raise(l => l.OnConnectedToMaster());
        c.Disconnected += (cause, _) =>
        {
            entriesToDrop = 0;
            Raise(l => l.OnDisconnected(cause));
        };
        c.JoinedLobby += () => Raise(l => l.OnJoinedLobby());
        c.RoomListUpdated += rooms => Raise(l => l.OnRoomListUpdate(rooms));
        c.JoinedRoom += OnJoinedRoom;
        c.LeftRoom += () => Raise(l => l.OnLeftRoom());
        c.JoinRandomFailed += f => { if (!DropEntryOutcome()) Raise(l => l.OnJoinRandomFailed(f.ReturnCode, f.Message)); };
        c.JoinRoomFailed += f => { if (!DropEntryOutcome()) Raise(l => l.OnJoinRoomFailed(f.ReturnCode, f.Message)); };
        c.CreateRoomFailed += f => { if (!DropEntryOutcome()) Raise(l => l.OnCreateRoomFailed(f.ReturnCode, f.Message)); };
        c.PlayerEntered += p => Raise(l => l.OnPlayerEnteredRoom(p));
        c.PlayerLeft += p => Raise(l => l.OnPlayerLeftRoom(p));
        c.MasterClientSwitched += p => Raise(l => l.OnMasterClientSwitched(p));
        c.RemoteCallReceived += Deliver;
        c.RequestRefused += (op, message) => context.Log.LogWarning($"The multiplayer service refused {op}: {message}");
    }

    /// <summary>The game's events hub (created on first use, in the running game).</summary>
    public static MultiplayerEvents Instance =>
        GameContext.Current.Instances.GetOrCreate(() => new MultiplayerEvents(GameContext.Current));

    public IMultiplayerClient? Client { get; }

    internal void Register(MultiplayerCallbacks listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void Unregister(MultiplayerCallbacks listener) => listeners.Remove(listener);

    /// <summary>
    /// Gives up the room entry under way, if any: its outcome reaches no screen, and a room it joins after all is left
    /// at once. Used when the join time-out fires.
    /// </summary>
    public void CancelPendingEntry()
    {
        if (Client is { IsEnteringRoom: true }) entriesToDrop++;
    }

    /// <summary>True when the outcome belongs to a cancelled entry (and is used up by it).</summary>
    bool DropEntryOutcome()
    {
        if (entriesToDrop == 0) return false;
        entriesToDrop--;
        return true;
    }

    void OnJoinedRoom()
    {
        if (DropEntryOutcome())
        {
            context.Log.Log("A room joined after its attempt was given up is left again.");
            Client?.LeaveRoom();
            return;
        }
        Raise(l => l.OnJoinedRoom());
    }

    void Raise(Action<MultiplayerCallbacks> callback)
    {
        foreach (var l in listeners.ToList())
        {
            if (!l.IsActiveAndEnabled) continue;
            try { callback(l); }
            catch (Exception e) { context.Log.LogError($"{l.GetType().Name} failed on a multiplayer event: {e}"); }
        }
    }

    // ---- remote calls ----

    internal void AddReceiver(string method, Action<RemoteCall> receive)
    {
        if (!receivers.TryGetValue(method, out var list)) receivers[method] = list = new List<Action<RemoteCall>>();
        list.Add(receive);
    }

    internal void RemoveReceiver(string method, Action<RemoteCall> receive)
    {
        if (receivers.TryGetValue(method, out var list)) list.Remove(receive);
    }

    /// <summary>
    /// Hands a call to its receivers. A call that none receives, or that its receiver cannot take, is dropped and logged
    /// once for its sender with a count, so a member who floods the room with such calls cannot flood the log.
    /// </summary>
    void Deliver(RemoteCall call)
    {
        if (!receivers.TryGetValue(call.Method, out var list) || list.Count == 0)
        {
            context.Log.LogRepeated(LogLevel.Warning, $"Remote calls with no receiver here came from {call.SenderUserId}",
                $" (the first to {GameLog.Quote(call.Method)})");
            return;
        }
        foreach (var receive in list.ToList())
        {
            // A call with an argument of the wrong kind, or one its receiver cannot take, is dropped.
            try { receive(call); }
            catch (Exception e)
            {
                context.Log.LogRepeated(LogLevel.Error, $"The remote call {call.Method} from {call.SenderUserId} failed", ": " + e.Message);
            }
        }
    }
}
