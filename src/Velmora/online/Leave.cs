/*
 * Asks the player to confirm leaving and picks the way out from the state of the lobby, game and
 * room. Build creates the dialog and wires its two buttons. Staying only hides the panel, while
 * leaving either withdraws from a room still waiting or tears down a round that is running or
 * starting.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>The leave-room dialog "pnl_Leave": leaves a room that is still waiting, or abandons a running game.</summary>
public sealed class Leave : Component
{
    public const string PanelName = "pnl_Leave";
    public const string Question = "Are you sure you want to leave room?";

    public Label? message;

    protected override void OnStart()
    {
        if (message is not null) message.Text = Question;
    }

    public void OnStayClick() => PanelManager.Instance.Hide(Find(PanelName));

    public void OnLeaveClick()
    {
        var lobby = Lobby.instance;
        var game = MPGame.instance;
        // A missing game counts as not running, because the pattern fails on null.
        bool running = game is { isMultiplayerReady: true };
        if (lobby is { isInLobby: true } && !running)
        {
            PanelManager.Instance.Hide(Find(PanelName));
            if (LobbyMode.IsPrivateRoom(lobby.Mode))
            {
                // A private room is only flagged here; this method makes no leave call for it.
                if (Room.instance is { } r) r.hasLeftRoom = true;
            }
            else Room.instance?.DelayCancel();
            return;
        }
        // With the lobby open, only a running game gets here, since the branch above returns even
        // when startingGame is set.
        if (running || Room.instance is { startingGame: true })
        {
            OnlineGame.ResetRound();
            Room.instance?.CleanRoom();
            HideOtherPanels();
        }
    }

    public void HideOtherPanels() => CanvasPanels.HideOthers(this);

    /// <summary>The dialog: a dimmed screen with the question and the two answers.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 520, out var panel);
        var question = UiKit.Label(card, "txtLeaveMessage", new RectF(48, 90, Theme.Column - 96, 200), Question, Theme.Body, bold: true, wrap: true);
        var leave = panel.AddComponent<Leave>(l => l.message = question);
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Back);
        // The 520 repeats the card height above, so change both together to keep the 48 margin
        // under the buttons.
        UiKit.CardPair(card, 520 - 48 - Theme.ButtonHeight,
            ("btnStay", "Stay", leave.OnStayClick, ButtonStyle.Secondary),
            ("btnLeaveRoom", "Leave", leave.OnLeaveClick, ButtonStyle.Primary));
        return panel;
    }
}
