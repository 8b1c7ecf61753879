using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;

namespace Velmora.Layout;

/// <summary>The online play objects and panels: the connection, the lobby and the shared message popup.</summary>
public static class OnlineScene
{
    /// <summary>Objects and screens that lie among the other screens.</summary>
    public static void BuildScreens(SceneBuilder scene)
    {
        var network = scene.Canvas.AddChild("NetworkController");
        network.AddComponent<NetworkController>();
        scene.Add(network);

        var lobby = UiKit.Panel(scene.Canvas, "pnl_Lobby");
        lobby.AddComponent<Lobby>();
        scene.Add(lobby);
    }

    /// <summary>Popups drawn above the screens.</summary>
    public static void BuildPopups(SceneBuilder scene) => scene.Add(BuildMessagePopup(scene.Canvas));

    /// <summary>The shared message popup "pnl_AppMessage": a card with the message and OK.</summary>
    static GameObject BuildMessagePopup(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, "pnl_AppMessage", opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 640, Theme.Column, 640), Theme.Sheet);
        var text = UiKit.Label(card, "txtMessage", new RectF(48, 48, Theme.Column - 96, 380), "", Theme.Body, wrap: true);
        var popup = panel.AddComponent<AppMessges>(p => p.txtMessage = text);
        var ok = UiKit.Button(card, "btnOk", new RectF(48, 640 - 48 - 140, Theme.Column - 96, 140), "OK", ButtonStyle.Primary);
        ok.OnClick.AddListener(() => Master.instance?.OnButtonClick());
        ok.OnClick.AddListener(popup.OnOkClick);
        return panel;
    }
}
