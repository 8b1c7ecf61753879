using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>The game's one message popup: callers show its panel, then set <see cref="Message"/>; OK closes it.</summary>
public sealed class AppMessges : Component
{
    public Label? txtMessage;

    /// <summary>The text shown; copied into the popup's text every frame while it is visible.</summary>
    public string Message { get; set; } = "";

    public static AppMessges? instance => GameContext.Current.Instances.Get<AppMessges>();

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnUpdate()
    {
        if (txtMessage is not null) txtMessage.Text = Message;
    }

    public void OnOkClick()
    {
        Message = "";
        if (txtMessage is not null) txtMessage.Text = "";
        PanelManager.Instance.Hide(Owner);
    }
}
