using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>The lobby and rooms of one region. Thread-safe: any number of callers may use it at once.
/// Lock order: a session's gate, then a room, then the lobby, then the directory.</summary>
public sealed class RegionService
{
    private readonly HashSet<Session> lobby = [];
    private readonly ServiceLimits limits;
    private readonly Func<long> now;
    private readonly RefusalLog refusals;
    private readonly Action<Session, string> drop;

    // Under the lobby's lock: when the lobby last got a room list, whether the rooms changed since, and the last list made.
    private long listSentAt = long.MinValue;
    private bool listDue;
    private RoomListEvent? lastList;

    internal RegionService(string code, IRoomDirectory directory, ServiceLimits limits, Func<long> now, RefusalLog refusals, Action<Session, string> drop)
    {
        Code = code;
        Directory = directory;
        this.limits = limits;
        this.now = now;
        this.refusals = refusals;
        this.drop = drop;
    }

    public string Code { get; }
    public IRoomDirectory Directory { get; }

    public void SetNickname(Session session, string nickname)
    {
        lock (session.Gate)
        {
            if (Refused(session, Operation.SetNickname, InputRules.CheckNickname(nickname, limits)))
            {
                return;
            }
            var time = now();
            if (PastPace(session, Operation.SetNickname, session.NicknameChanges.TryTake(time, limits.NicknameChanges)
                    && session.SentBytes.TryTake(time, limits.SentBytes, System.Text.Encoding.UTF8.GetByteCount(nickname)), "nickname changes"))
            {
                return;
            }
            var room = session.Room;
            if (room is null)
            {
                session.Nickname = nickname;
                return;
            }
            lock (room)
            {
                session.Nickname = nickname;
                room.SendToAll(new PlayerUpdatedEvent(session.Actor, nickname));
            }
        }
    }

    public void JoinLobby(Session session)
    {
        lock (session.Gate)
        {
            if (Refused(session, Operation.JoinLobby, session.Room is null ? null : "Leave the room before joining the lobby."))
            {
                return;
            }
            lock (lobby)
            {
                lobby.Add(session);
                session.InLobby = true;
                session.Peer.Send(JoinedLobbyEvent.Instance);
                var list = CurrentList();
                session.Peer.Send(list);
                session.LastRoomList = list;
            }
        }
    }

    public void CreateRoom(Session session, string name, RoomOptions options)
    {
        lock (session.Gate)
        {
            var problem = InputRules.CheckRoomName(name, limits) ?? InputRules.CheckMaxPlayers(options.MaxPlayers, limits) ?? InRoomProblem(session);
            if (Refused(session, Operation.CreateRoom, problem))
            {
                return;
            }
            var room = new Room(name, options);
            lock (room)
            {
                if (!Directory.TryAdd(room))
                {
                    session.Peer.Send(new FailedEvent(Operation.CreateRoom, ReturnCode.GameIdAlreadyExists, $"A room named '{name}' already exists."));
                    return;
                }
                Enter(session, room);
            }
        }
    }

    /// <summary>Enters the room of this name; one that does not meet the criteria answers as a name no room has.</summary>
    public void JoinRoom(Session session, string name, RoomCriteria? criteria = null)
    {
        lock (session.Gate)
        {
            if (Refused(session, Operation.JoinRoom, InRoomProblem(session))
                || PastPace(session, Operation.JoinRoom, MayTryNamedJoin(session), "named joins that found no room"))
            {
                return;
            }
            // A name that no room may have (empty, too long, control characters) names no room, like any name that
            // matches none; it is not repeated back.
            if (InputRules.CheckRoomName(name, limits) is not null)
            {
                Fail(session, Operation.JoinRoom, ReturnCode.GameDoesNotExist, "No room of that name exists.");
                return;
            }
            var room = Directory.Find(name);
            if (room is null)
            {
                Fail(session, Operation.JoinRoom, ReturnCode.GameDoesNotExist, $"No room named '{name}' exists.");
                return;
            }
            lock (room)
            {
                var code = room.Removed || !room.Meets(criteria) ? ReturnCode.GameDoesNotExist
                    : !room.IsOpen ? ReturnCode.GameClosed
                    : room.IsFull ? ReturnCode.GameFull
                    : (short)0;
                if (code != 0)
                {
                    Fail(session, Operation.JoinRoom, code, code switch
                    {
                        ReturnCode.GameDoesNotExist => $"No room named '{name}' exists.",
                        ReturnCode.GameClosed => $"The room '{name}' is closed.",
                        _ => $"The room '{name}' is full.",
                    });
                    return;
                }
                Enter(session, room);
            }
        }
    }

    /// <summary>Enters an open, listed room of this size with a free place that meets the criteria.</summary>
    public void JoinRandom(Session session, int maxPlayers, RoomCriteria? criteria = null)
    {
        lock (session.Gate)
        {
            if (Refused(session, Operation.JoinRandom, InputRules.CheckMaxPlayers(maxPlayers, limits) ?? InRoomProblem(session)))
            {
                return;
            }
            foreach (var room in Directory.Snapshot())
            {
                if (!room.Matches(maxPlayers) || !room.Meets(criteria))
                {
                    continue;
                }
                lock (room)
                {
                    // The list row may be stale; the room's own state decides.
                    if (!room.Removed && room.IsOpen && room.IsVisible && !room.IsFull)
                    {
                        Enter(session, room);
                        return;
                    }
                }
            }
            Fail(session, Operation.JoinRandom, ReturnCode.NoMatchingRoom, $"No open room for {maxPlayers} players has a free place.");
        }
    }

    public void LeaveRoom(Session session)
    {
        lock (session.Gate)
        {
            if (Refused(session, Operation.LeaveRoom, session.Room is null ? "Not in a room." : null))
            {
                return;
            }
            Exit(session);
            session.Peer.Send(LeftRoomEvent.Instance);
        }
    }

    public void SetMaster(Session session, int actor)
    {
        lock (session.Gate)
        {
            var room = session.Room;
            if (Refused(session, Operation.SetMaster, room is null ? "Not in a room." : null))
            {
                return;
            }
            lock (room!)
            {
                var problem = room.MasterActor != session.Actor ? "Only the master client may pass the master role on."
                    : room.Member(actor) is null ? $"Player {actor} is not in the room."
                    : null;
                if (Refused(session, Operation.SetMaster, problem) || room.MasterActor == actor)
                {
                    return;
                }
                room.MasterActor = actor;
                room.SendToAll(new MasterSwitchedEvent(actor));
            }
        }
    }

    /// <summary>Sets the flags asked for (null leaves a flag as it is). Any member may close the room; only the master client may
    /// open it again or change whether it is listed. One connection may change flags a few times at once, then about once a second.</summary>
    public void SetRoomFlags(Session session, bool? open, bool? visible)
    {
        lock (session.Gate)
        {
            var room = session.Room;
            if (Refused(session, Operation.SetRoomFlags, room is null ? "Not in a room." : null))
            {
                return;
            }
            lock (room!)
            {
                var isOpen = open ?? room.IsOpen;
                var isVisible = visible ?? room.IsVisible;
                if (room.IsOpen == isOpen && room.IsVisible == isVisible)
                {
                    return;
                }
                var problem = room.MasterActor != session.Actor && (isOpen || isVisible != room.IsVisible)
                        ? "Only the master client may open the room again or change whether it is listed."
                    : null;
                if (Refused(session, Operation.SetRoomFlags, problem) || PastPace(session, Operation.SetRoomFlags, TakeFlagChange(session), "changes of room flags"))
                {
                    return;
                }
                room.IsOpen = isOpen;
                room.IsVisible = isVisible;
                room.Publish();
                room.SendToAll(new RoomChangedEvent(isOpen, isVisible));
                RoomListChanged();
            }
        }
    }

    public void Call(Session session, RpcTarget target, int targetActor, string method, byte kind, byte[] payload)
    {
        lock (session.Gate)
        {
            var room = session.Room;
            var problem = InputRules.CheckCall(method, kind, payload, limits)
                ?? (room is null ? "Not in a room." : null)
                ?? (target > RpcTarget.Player ? $"Unknown target {(int)target}." : null);
            if (Refused(session, Operation.Call, problem))
            {
                return;
            }
            var time = now();
            if (PastPace(session, Operation.Call, session.Calls.TryTake(time, limits.Calls)
                    && session.SentBytes.TryTake(time, limits.SentBytes, payload.Length + method.Length), "remote calls"))
            {
                return;
            }
            lock (room!)
            {
                var message = new CallEvent(session.Actor, room.PublishUserIds ? session.UserId : "", method, kind, payload);
                switch (target)
                {
                    case RpcTarget.All:
                        room.SendToAll(message);
                        break;
                    case RpcTarget.Others:
                        room.SendToAll(message, except: session);
                        break;
                    default:
                        var receiver = room.Member(target == RpcTarget.MasterClient ? room.MasterActor : targetActor);
                        if (receiver is null)
                        {
                            Refused(session, Operation.Call, $"Player {targetActor} is not in the room.");
                            return;
                        }
                        receiver.Peer.Send(message);
                        break;
                }
            }
        }
    }

    /// <summary>Announces a networked object of the caller (its owner and resource path) to every member of its room.</summary>
    public void CreateObject(Session session, string resourcePath)
    {
        lock (session.Gate)
        {
            var room = session.Room;
            var problem = InputRules.CheckResourcePath(resourcePath, limits) ?? (room is null ? "Not in a room." : null);
            if (Refused(session, Operation.CreateObject, problem))
            {
                return;
            }
            lock (room!)
            {
                room.SendToAll(new ObjectCreatedEvent(session.Actor, room.PublishUserIds ? session.UserId : "", resourcePath));
            }
        }
    }

    /// <summary>Takes a closed connection out of its room and the lobby. Safe to call more than once.</summary>
    internal void Disconnect(Session session)
    {
        lock (session.Gate)
        {
            if (session.Closed)
            {
                return;
            }
            session.Closed = true;
            if (session.Room is not null)
            {
                Exit(session);
            }
            LeaveLobby(session);
        }
    }

    /// <summary>Puts a session into a room whose lock is held and tells everyone.</summary>
    private void Enter(Session session, Room room)
    {
        LeaveLobby(session);
        room.Add(session);
        var newcomer = room.Describe(session, session);
        room.SendToAll(new PlayerEnteredEvent(room.PublishUserIds ? newcomer : new PlayerInfo { Actor = newcomer.Actor, Nickname = newcomer.Nickname }), except: session);
        session.Peer.Send(new JoinedRoomEvent(room.SnapshotFor(session)));
        RoomListChanged();
    }

    private void Exit(Session session)
    {
        var room = session.Room!;
        lock (room)
        {
            var actor = session.Actor;
            room.Remove(session);
            if (room.Removed)
            {
                Directory.Remove(room);
            }
            else
            {
                room.SendToAll(new PlayerLeftEvent(actor, room.MasterActor));
            }
            RoomListChanged();
        }
    }

    private void LeaveLobby(Session session)
    {
        if (!session.InLobby)
        {
            return;
        }
        lock (lobby)
        {
            lobby.Remove(session);
            session.InLobby = false;
            session.LastRoomList = null;
        }
    }

    /// <summary>The rooms changed: the lobby gets the list at once when its last list is at least the interval old, otherwise
    /// with the next <see cref="SendDueRoomList"/> once it is, so that a burst of changes makes one list, the latest.</summary>
    private void RoomListChanged()
    {
        lock (lobby)
        {
            if (lobby.Count == 0)
            {
                listDue = false;
                return;
            }
            listDue = true;
            SendRoomListIfDue();
        }
    }

    /// <summary>Sends the room list held back by its interval, once the interval has passed.</summary>
    internal void SendDueRoomList()
    {
        lock (lobby)
        {
            SendRoomListIfDue();
        }
    }

    private void SendRoomListIfDue()
    {
        var time = now();
        if (!listDue || (listSentAt != long.MinValue && time - listSentAt < (long)limits.RoomListInterval.TotalMilliseconds))
        {
            return;
        }
        listDue = false;
        if (lobby.Count == 0)
        {
            return;
        }
        // A change that leaves the list as it was (a private room filling, a room beyond the listed ones) sends nothing: each
        // member gets the list only when it differs from the one it has.
        var list = CurrentList();
        var sent = false;
        foreach (var s in lobby)
        {
            if (!ReferenceEquals(s.LastRoomList, list))
            {
                s.Peer.Send(list);
                s.LastRoomList = list;
                sent = true;
            }
        }
        if (sent)
        {
            listSentAt = time;
        }
    }

    /// <summary>The room list as it is now: the last one made when its rows are the same (the same instance, so that it is
    /// encoded once for all), else a new one.</summary>
    private RoomListEvent CurrentList()
    {
        var rows = ListedRooms();
        if (lastList is null || !rows.AsSpan().SequenceEqual(lastList.Rooms, ReferenceEqualityComparer.Instance))
        {
            lastList = new RoomListEvent(rows);
        }
        return lastList;
    }

    /// <summary>The rooms of a room list: at most <see cref="ServiceLimits.MaxListedRooms"/> of the listed rooms with players,
    /// the joinable ones (open, with a free place) first, newest first within each kind.</summary>
    private RoomEntry[] ListedRooms()
    {
        var rooms = Directory.Snapshot();
        var listed = new List<RoomEntry>(Math.Min(rooms.Count, limits.MaxListedRooms));
        foreach (var joinable in (ReadOnlySpan<bool>)[true, false])
        {
            for (var i = rooms.Count - 1; i >= 0 && listed.Count < limits.MaxListedRooms; i--)
            {
                var e = rooms[i].Entry;
                if (e.IsVisible && e.PlayerCount > 0 && (e.IsOpen && e.PlayerCount < e.MaxPlayers) == joinable)
                {
                    listed.Add(e);
                }
            }
        }
        return [.. listed];
    }

    /// <summary>Takes a flag change from the session's pace and its source's; false when either has none left.</summary>
    private bool TakeFlagChange(Session session)
    {
        var time = now();
        var source = session.Admission.Source;
        lock (source)
        {
            if (!source.RoomFlagChanges.HasLeft(time, limits.SourceRoomFlagChanges) || !session.FlagChanges.TryTake(time, limits.RoomFlagChanges))
            {
                return false;
            }
            source.RoomFlagChanges.TryTake(time, limits.SourceRoomFlagChanges);
            return true;
        }
    }

    /// <summary>Whether the session and its source may try another named join: each has only so many failed ones.</summary>
    private bool MayTryNamedJoin(Session session)
    {
        var time = now();
        var source = session.Admission.Source;
        lock (source)
        {
            return session.FailedJoins.HasLeft(time, limits.FailedJoins) && source.FailedJoins.HasLeft(time, limits.SourceFailedJoins);
        }
    }

    /// <summary>False when the request is within its sender's pace. Otherwise it is refused and true: the sender is told, the
    /// refusal is logged once per cause and source, and a sender that goes on past its pace is dropped.</summary>
    private bool PastPace(Session session, Operation operation, bool withinPace, string what)
    {
        if (withinPace)
        {
            return false;
        }
        refusals.Note($"Refused {what} past their pace", session.Source);
        if (!session.PaceRefusals.TryTake(now(), limits.PaceRefusals))
        {
            drop(session, $"The service dropped the connection: it sent {what} faster than the service takes them, and went on after being refused.");
            return true;
        }
        Fail(session, operation, ReturnCode.InvalidRequest, $"Too many {what}; wait a moment.");
        return true;
    }

    private static string? InRoomProblem(Session session) => session.Room is null ? null : "Leave the current room first.";

    /// <summary>True when the operation must not go on: the session is closed (silently), or the problem is sent to the caller.</summary>
    private bool Refused(Session session, Operation operation, string? problem)
    {
        if (session.Closed)
        {
            return true;
        }
        if (problem is null)
        {
            return false;
        }
        Fail(session, operation, ReturnCode.InvalidRequest, problem);
        return true;
    }

    /// <summary>Sends a failure to the caller. A named join that found no room, or a closed or full one, counts against the
    /// caller's and its source's failed joins.</summary>
    private void Fail(Session session, Operation operation, short code, string message)
    {
        if (operation == Operation.JoinRoom && code != ReturnCode.InvalidRequest)
        {
            var time = now();
            var source = session.Admission.Source;
            lock (source)
            {
                session.FailedJoins.TryTake(time, limits.FailedJoins);
                source.FailedJoins.TryTake(time, limits.SourceFailedJoins);
            }
        }
        session.Peer.Send(new FailedEvent(operation, code, message));
    }
}
