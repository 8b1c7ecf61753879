using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The online lobby screen. It carries the online state other screens share.</summary>
public sealed class Lobby : Component
{
    /// <summary>True while the player is in the online lobby; the dropped-connection notice clears it.</summary>
    public bool isInLobby;

    public string NickName { get; set; } = "";

    public static Lobby? instance => GameContext.Current.Instances.Get<Lobby>();

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }
}
