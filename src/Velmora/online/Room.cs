using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// The room panel "pnl_Room": one row per player (name, picture, "Host", "Ready" or "Not ready"), the title, and
/// either the quick-match countdown or the private room's code and start button; the number of rounds; the start of
/// the online game on every phone; and the room's own remote calls.
/// </summary>
public sealed partial class Room : MultiplayerCallbacks, IPlayListener
{
    public const string PanelName = "pnl_Room";
    public const string HostMark = "Host", ReadyMark = "Ready", NotReadyMark = "Not ready";
    public const string StartText = "Start";

    /// <summary>Rounds of a game, by entry of the rounds list.</summary>
    public static readonly int[] RoundChoices = [4, 6, 8, 12];

    public Button? btnStart;
    public GameObject? gameCodeTitle, shareButton, leaveButton, notify, applicationMessage, leaveRoom;
    public GameObject? playersInRoom, timer, chatPanel, messageObject, cancelButton, startButton, gameCode;

    /// <summary>The holder of the chat lines, emptied when a room is set up.</summary>
    public GameObject? chatContent;

    public List<Label> PlayerButtonText = new();
    public List<GameObject> PlayerPanels = new();
    public List<Label> PlayerNames = new();
    public List<Image> PlayersProfileImages = new();
    public List<Button> PlayersProfileButtons = new();
    public NetworkView? networkView;

    public int playerCount, roomSize, maxRounds;
    public Dropdown? maxRoundDropDownList;
    public Label? playerCountDisplay, timerToStartDisplay, txtRoomTitle, txtRoomCode, txtChatCounter, startButtonText, txtNotify, txtRegion;
    public Label? txtPlayersInRoomDesc, txtTimerDesc;
    public bool readyToCountDown, readyToStart;
    public float timerToStartGame, notFullGameTimer, fullGameTimer;

    public int MAX_PLAYERS = 4;
    public float notifyCountDownTimer = 4f;
    public float maxWaitTime = 30f;
    public float maxFullRoomWaitTime = 10f;
    public int maxChatMessages = 10;
    public int minPlayersToStart = 2;

    public InputField? message;
    public string roomName = "";
    public int chatCount;
    public int mode;
    public float notifyTimer;
    public Color readyColour = new(0, 255, 0, 255);
    public Color notReadyColour = new(49, 79, 111, 255);
    public bool notifyActive;
    public bool dealerStillHere = true;

    /// <summary>The master's start of a private room has been taken; a second one is not.</summary>
    bool participantsSynced;

    /// <summary>The players seen leaving this room: the only ones a departure message may name.</summary>
    readonly HashSet<string> departedPlayers = new(StringComparer.Ordinal);

    public static Room? instance => GameContext.Current.Instances.Get<Room>();

    /// <summary>Set by the leave confirmation in a private room; the room leaves on its next frame.</summary>
    public bool hasLeftRoom { get; set; }

    /// <summary>The quick-match start has fired.</summary>
    public bool startingGame { get; set; }

    static GameUtils Utils => GameUtils.Instance;
    static PanelManager Panels => PanelManager.Instance;

    /// <summary>The rows there are, and so the most players shown.</summary>
    int Rows => Math.Min(MAX_PLAYERS, Math.Min(PlayerPanels.Count, Math.Min(PlayerNames.Count, Math.Min(PlayerButtonText.Count,
        Math.Min(PlayersProfileImages.Count, PlayersProfileButtons.Count)))));

    MultiplayerRoom? Current => Client?.CurrentRoom;
    bool IsMaster => Current?.LocalPlayer.IsMasterClient ?? false;

    protected override void OnCreate()
    {
        if (!ClaimSingleInstance(this)) return;
        readyColour = new Color(0, 255, 0, 255);
        notReadyColour = new Color(49, 79, 111, 255);
        dealerStillHere = true;
        var lobby = Lobby.instance;
        if (lobby is not null && LobbyMode.IsPrivateRoom(lobby.Mode))
        {
            if (lobby.customStartRoomController?.GetComponent<CustomStartRoomController>() is { } c) c.playListener = this;
        }
        else if (lobby?.delayStartRoomController?.GetComponent<DelayStartRoomController>() is { } d) d.playListener = this;
        networkView = GetComponent<NetworkView>();
        if (networkView is not null)
        {
            networkView.Receive(nameof(RPC_SendRoomTitle), c => RPC_SendRoomTitle(c.Argument.AsString()));
            networkView.Receive(nameof(RPC_SyncTimer), c => RPC_SyncTimer(c.Argument.AsFloat(), c));
            networkView.Receive(nameof(RPC_SetMaxRounds), c => RPC_SetMaxRounds(c.Argument.AsInt(), c));
            networkView.Receive(nameof(RPC_SyncParticipants), c => RPC_SyncParticipants(c.Argument.AsBool(), c));
            networkView.Receive(nameof(RPC_SyncReadyState), c => RPC_SyncReadyState(c.Argument.AsBytes(), c));
            networkView.Receive(nameof(RPC_UpdateGameState), c => RPC_UpdateGameState(c.Argument.AsString(), c));
            networkView.Receive(nameof(ChatMessage), c => ChatMessage(c.Argument.AsString(), c));
        }
    }

    // ---- entering ----

    public void Play()
    {
        ResetRoom();
        InitRoom();
    }

    void ResetRoom()
    {
        ClearPlayerRows();
        SetText(txtTimerDesc, "");
        SetText(txtPlayersInRoomDesc, "");
        SetText(txtChatCounter, "");
        SetText(txtRoomCode, "");
        ShowCountdownObjects(false);
        ShowPrivateRoomObjects(false);
        chatCount = 0;
        maxRounds = 0;
        startingGame = false;
        participantsSynced = false;
        departedPlayers.Clear();
        timerToStartGame = maxWaitTime;
        notFullGameTimer = maxWaitTime;
        fullGameTimer = maxFullRoomWaitTime;
        maxRoundDropDownList?.SetValueWithoutNotify(0);
        if (chatContent is not null)
            foreach (var line in chatContent.Children.ToList()) Destroy(line);
        ResetChat();
    }

    void InitRoom()
    {
        SetText(txtRegion, "You are connected to the " + Utils.GetPrefString("regionName") + " Server");
        Panels.currentPanel = Find(PanelName);
        networkView ??= GetComponent<NetworkView>();
        mode = Lobby.instance?.Mode ?? LobbyMode.QuickMatch;
        UpdatePlayerCount();
        LoadPlayerAvatars();
        UpdateMaxRoundsDropdown();
        if (LobbyMode.IsPrivateRoom(mode))
        {
            roomName = Current?.Name ?? "";
            ShowPrivateRoomObjects(true);
            SetText(txtRoomCode, roomName);
            SetText(txtRoomTitle, RoomCode.CleanTitle(Lobby.instance?.RoomName));
            ListPlayersNotReady(playerCount);
            return;
        }
        SetText(txtRoomTitle, MasterName() + "'s Room");
        SetText(txtTimerDesc, "Starts in");
        SetText(txtPlayersInRoomDesc, "Players Joined");
        ShowCountdownObjects(true);
        timerToStartGame = notFullGameTimer = maxWaitTime;
        fullGameTimer = maxFullRoomWaitTime;
        ListPlayersReady(playerCount);
    }

    // ---- questions of the other screens ----

    /// <summary>Every player's user id and a display name no other player of the room shares (repeats numbered).</summary>
    public Dictionary<string, string> GetDisplayNameList()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in GetAllParticipants()) names.TryAdd(p.UserId, Nickname.DisplayNameOf(p.NickName));
        int n = 1;
        foreach (var group in names.GroupBy(kv => kv.Value).Where(g => g.Count() > 1).ToList())
        {
            foreach (var entry in group)
            {
                if (n > 1) names[entry.Key] = entry.Value + "_" + n.ToString(CultureInfo.CurrentCulture);
                n++;
            }
        }
        return names;
    }

    public int GetMaxRounds() => maxRounds;

    /// <summary>The service's player list of the current room, in its order (the same on every phone).</summary>
    public IReadOnlyList<Player> GetAllParticipants() => Current?.Players ?? [];

    // ---- players and rows ----

    void UpdatePlayerCount()
    {
        playerCount = GetAllParticipants().Count;
        roomSize = Math.Min(Current?.MaxPlayers ?? 0, Rows);
        if (LobbyMode.IsPrivateRoom(mode))
        {
            readyToStart = playerCount == roomSize || playerCount >= minPlayersToStart;
            SetText(startButtonText, IsMaster ? StartText : NotReadyMark);
            return;
        }
        SetText(playerCountDisplay, playerCount.ToString(CultureInfo.CurrentCulture) + "/" + roomSize.ToString(CultureInfo.CurrentCulture));
        if (playerCount == roomSize) readyToStart = true;
        else if (playerCount >= minPlayersToStart) readyToCountDown = true;
        else readyToStart = readyToCountDown = false;
    }

    void ClearPlayerRows()
    {
        var dp = Context.Assets.LoadTexture("images/dp");
        for (int i = 0; i < Rows; i++)
        {
            PlayerNames[i].Text = "";
            PlayerButtonText[i].Text = "";
            PlayerPanels[i].SetActive(false);
            SetButtonColour(i, notReadyColour);
            PlayersProfileImages[i].Sprite = dp;
        }
    }

    void ListPlayersNotReady(int count) => ListPlayers(count, NotReadyMark);

    void ListPlayersReady(int count) => ListPlayers(count, ReadyMark);

    /// <summary>Rows for the first players of the list: their names, and "Host" on the master's row, the given mark on the others.</summary>
    void ListPlayers(int count, string mark)
    {
        var players = GetAllParticipants();
        for (int i = 0; i < Math.Min(count, Math.Min(Rows, players.Count)); i++)
        {
            PlayerNames[i].Text = Nickname.DisplayNameOf(players[i].NickName);
            PlayerPanels[i].SetActive(true);
            PlayerButtonText[i].Text = players[i].IsMasterClient ? HostMark : mark;
        }
    }

    void LoadPlayerAvatars()
    {
        var players = GetAllParticipants();
        for (int i = 0; i < Math.Min(Rows, players.Count); i++) PlayersProfileImages[i].Sprite = PictureOf(players[i]);
    }

    static Texture? PictureOf(Player player) => Nickname.PictureOf(player.NickName);

    void RemovePlayerRow(string userId)
    {
        int i = IndexOfPlayer(userId);
        if (i >= Rows) return;
        PlayerNames[i].Text = "";
        PlayerButtonText[i].Text = "";
        PlayerPanels[i].SetActive(false);
    }

    /// <summary>The row of the player with this user id; <see cref="playerCount"/> when no player has it.</summary>
    int IndexOfPlayer(string userId)
    {
        var players = GetAllParticipants();
        for (int i = 0; i < Math.Min(playerCount, players.Count); i++)
            if (userId.Length > 0 && players[i].UserId == userId) return i;
        return playerCount;
    }

    void ColourReadyButton(string userId)
    {
        var players = GetAllParticipants();
        for (int i = 0; i < Math.Min(Rows, Math.Min(playerCount, players.Count)); i++)
        {
            if (players[i].UserId != userId) continue;
            SetButtonColour(i, PlayerButtonText[i].Text == ReadyMark ? readyColour : notReadyColour);
            return;
        }
    }

    void SetButtonColour(int row, Color colour)
    {
        if (PlayersProfileButtons[row].Owner.GetComponent<Image>() is { } image) image.Color = colour;
    }

    static string ToggleReadyText(string text) => text == NotReadyMark ? ReadyMark : NotReadyMark;

    void ShowCountdownObjects(bool show)
    {
        playersInRoom?.SetActive(show);
        timer?.SetActive(show);
        cancelButton?.SetActive(show);
    }

    void ShowPrivateRoomObjects(bool show)
    {
        shareButton?.SetActive(show);
        gameCodeTitle?.SetActive(show);
        leaveButton?.SetActive(show);
        startButton?.SetActive(show);
        gameCode?.SetActive(show);
    }

    string MasterName() => Current?.MasterClient is { } master ? Nickname.DisplayNameOf(master.NickName) : "";

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    // ---- every frame ----

    protected override void OnUpdate()
    {
        if (LobbyMode.IsPrivateRoom(mode)) UpdateStartButton();
        if (mode == LobbyMode.QuickMatch) TickStartTimer();
        LeavingStep();
        ShowUnread();
    }

    /// <summary>Quick match: every phone counts down on its own, faster once the room has been full; at 0 the game starts.</summary>
    void TickStartTimer()
    {
        if (playerCount <= 1)
        {
            timerToStartGame = notFullGameTimer = maxWaitTime;
            fullGameTimer = maxFullRoomWaitTime;
        }
        if (readyToStart)
        {
            fullGameTimer -= Time.DeltaTime;
            timerToStartGame = fullGameTimer;
        }
        else if (readyToCountDown)
        {
            notFullGameTimer -= Time.DeltaTime;
            timerToStartGame = notFullGameTimer;
        }
        SetText(timerToStartDisplay, WholeSeconds(timerToStartGame));
        if (timerToStartGame <= 0 && !startingGame) StartMatch();
    }

    /// <summary>
    /// The seconds formatted with "{0:00}": whole seconds, at least two digits, a half second up (28.5 shows 29); a
    /// countdown run past zero shows 00.
    /// </summary>
    static string WholeSeconds(float seconds) =>
        string.Format(CultureInfo.CurrentCulture, "{0:00}", Math.Max(0f, seconds));

    void StartMatch()
    {
        startingGame = true;
        try
        {
            Client?.SetRoomOpen(false);
            var game = MPGame.instance ?? throw new InvalidOperationException("the scene has no online game");
            game.IntializePlayer();
            ClearPlayerRows();
        }
        catch (Exception e)
        {
            Log.LogError("Start Game(): " + e.Message);
        }
    }

    void UpdateStartButton()
    {
        if (btnStart is null) return;
        if (playerCount <= 1) btnStart.Interactable = false;
        if (readyToStart) btnStart.Interactable = true;
    }

    // ---- controls ----

    /// <summary>The private room's start button: the master starts the game for everyone; any other press toggles readiness.</summary>
    public void CustomStart()
    {
        if (readyToStart && IsMaster)
        {
            Client?.SetRoomOpen(false);
            networkView?.RPC(nameof(RPC_SyncParticipants), RpcTarget.All, readyToStart);
            return;
        }
        var text = ToggleReadyText(startButtonText?.Text ?? NotReadyMark);
        SetText(startButtonText, text);
        var me = Current?.LocalPlayer.UserId ?? "";
        int row = IndexOfPlayer(me);
        if (row < Rows) PlayerButtonText[row].Text = text;
        ColourReadyButton(me);
        networkView?.RPC(nameof(RPC_SyncReadyState), RpcTarget.Others, Encoding.UTF8.GetBytes(me + ":" + text));
    }

    public void DropDownListOnValueChanged(Dropdown list)
    {
        if (list.Value >= 0 && list.Value < RoundChoices.Length) maxRounds = RoundChoices[list.Value];
        if (IsMaster && playerCount >= 2) networkView?.RPC(nameof(RPC_SetMaxRounds), RpcTarget.Others, maxRounds);
    }

    void UpdateMaxRoundsDropdown(int rounds)
    {
        int entry = Array.IndexOf(RoundChoices, rounds);
        if (entry >= 0) maxRoundDropDownList?.SetValueWithoutNotify(entry);
    }

    void UpdateMaxRoundsDropdown()
    {
        if (IsMaster && playerCount == 1)
        {
            maxRounds = RoundChoices[0];
            maxRoundDropDownList?.SetValueWithoutNotify(0);
        }
        if (maxRoundDropDownList is not null) maxRoundDropDownList.Interactable = IsMaster;
    }

    // ---- players entering and leaving ----

    public override void OnPlayerEnteredRoom(Player newPlayer)
    {
        UpdatePlayerCount();
        ClearPlayerRows();
        if (LobbyMode.IsPrivateRoom(mode))
        {
            ListPlayersNotReady(playerCount);
            if (IsMaster) networkView?.RPC(nameof(RPC_SendRoomTitle), RpcTarget.Others, txtRoomTitle?.Text ?? "");
        }
        else
        {
            ListPlayersReady(playerCount);
            if (IsMaster) networkView?.RPC(nameof(RPC_SyncTimer), RpcTarget.Others, timerToStartGame);
        }
        if (IsMaster) networkView?.RPC(nameof(RPC_SetMaxRounds), RpcTarget.Others, maxRounds);
        LoadPlayerAvatars();
    }

    public override void OnPlayerLeftRoom(Player otherPlayer)
    {
        UpdatePlayerCount();
        UpdateMaxRoundsDropdown();
        RemovePlayerRow(otherPlayer.UserId);
        departedPlayers.Add(otherPlayer.UserId);
        ListPlayersReady(playerCount);
        // A dealer's departure stands until its notice has fired, whoever leaves after it.
        bool dealerGone = notifyActive && !dealerStillHere;
        notifyActive = true;
        var game = MPGame.instance;
        dealerStillHere = !dealerGone && otherPlayer.UserId != (game?.DealerID ?? "");
        LoadPlayerAvatars();
        if (game is { isMultiplayerReady: true })
        {
            networkView?.RPC(nameof(RPC_UpdateGameState), RpcTarget.All, otherPlayer.UserId);
            SetText(txtNotify, Nickname.DisplayNameOf(otherPlayer.NickName) + " left the game");
            notify?.SetActive(true);
        }
        if (mode == LobbyMode.QuickMatch) SetText(txtRoomTitle, MasterName() + "'s Room");
        else networkView?.RPC(nameof(RPC_SendRoomTitle), RpcTarget.Others, txtRoomTitle?.Text ?? "");
    }

    // ---- remote calls ----

    public void RPC_SendRoomTitle(string title) => SetText(txtRoomTitle, RoomCode.CleanTitle(title));

    /// <summary>The master's countdown for a newcomer: taken only from the master, and only as a finite number of seconds.</summary>
    public void RPC_SyncTimer(float seconds, RemoteCall call)
    {
        if (Refused($"A countdown message from {call.SenderUserId} was not taken.", CountdownRefusal(seconds, call))) return;
        RPC_SyncTimer(seconds);
    }

    public void RPC_SyncTimer(float seconds)
    {
        timerToStartGame = seconds;
        notFullGameTimer = seconds;
        if (seconds < fullGameTimer) fullGameTimer = seconds;
    }

    static string? CountdownRefusal(float seconds, RemoteCall call) =>
        NotFromMaster(call) ?? (float.IsFinite(seconds) ? null : "not a finite number of seconds");

    /// <summary>Taken only from the master client, and only for 4, 6, 8 or 12 rounds.</summary>
    public void RPC_SetMaxRounds(int rounds, RemoteCall call)
    {
        if (Refused($"A rounds message from {call.SenderUserId} was not taken.", RoundsRefusal(rounds, call))) return;
        maxRounds = rounds;
        UpdateMaxRoundsDropdown(rounds);
    }

    static string? RoundsRefusal(int rounds, RemoteCall call) =>
        NotFromMaster(call) ?? (Array.IndexOf(RoundChoices, rounds) >= 0 ? null : "not 4, 6, 8 or 12 rounds");

    /// <summary>The master's start of a private room: taken only from the master, in a private room, once.</summary>
    public void RPC_SyncParticipants(bool start, RemoteCall call)
    {
        if (Refused($"A start message from {call.SenderUserId} was not taken.", StartRefusal(call))) return;
        if (!start) return;
        participantsSynced = true;
        MPGame.instance?.IntializePlayer();
        ClearPlayerRows();
    }

    string? StartRefusal(RemoteCall call) =>
        NotFromMaster(call) ?? (!LobbyMode.IsPrivateRoom(mode) ? "not in a private room" : participantsSynced ? "the game has started already" : null);

    /// <summary>A player's readiness: taken only about the sender itself, and only "Ready" or "Not ready".</summary>
    public void RPC_SyncReadyState(byte[] data, RemoteCall call)
    {
        var parts = Utils.SplitText(Encoding.UTF8.GetString(data), ":");
        if (Refused($"A readiness message from {call.SenderUserId} was not taken.", ReadinessRefusal(parts, call))) return;
        int row = IndexOfPlayer(parts[0]);
        if (row >= Rows || row >= playerCount) return;
        PlayerButtonText[row].Text = parts[1];
        ColourReadyButton(parts[0]);
    }

    static string? ReadinessRefusal(List<string> parts, RemoteCall call) =>
        parts.Count != 2 ? "not a player and a mark"
        : parts[0] != call.SenderUserId ? "about another player"
        : parts[1] is ReadyMark or NotReadyMark ? null
        : "neither \"" + ReadyMark + "\" nor \"" + NotReadyMark + "\"";

    /// <summary>A departure for the online game: taken only for a player seen leaving the room and not back in it.</summary>
    public void RPC_UpdateGameState(string userId, RemoteCall call)
    {
        if (Refused($"A departure message from {call.SenderUserId} was not taken.", DepartureRefusal(userId))) return;
        MPGame.instance?.UpdateGameState(userId);
    }

    string? DepartureRefusal(string userId) =>
        !departedPlayers.Contains(userId) ? "the player was not seen leaving this room"
        : GetAllParticipants().Any(p => p.UserId == userId) ? "the player is in the room again"
        : null;

    /// <summary>
    /// The one place that says no to a remote call: with a reason, the call's line is logged (counted when it repeats)
    /// with the reason after it, and the caller takes nothing from the call.
    /// </summary>
    bool Refused(string line, string? reason)
    {
        if (reason is null) return false;
        Log.LogRepeated(LogLevel.Warning, line, " (" + reason + ")");
        return true;
    }

    static string? NotFromMaster(RemoteCall call) => FromMaster(call) ? null : "not from the master client";

    static bool FromMaster(RemoteCall call) => call.Sender is { IsMasterClient: true };
}
