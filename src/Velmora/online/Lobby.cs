using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The online lobby screen. It carries the online state other screens share.</summary>
public sealed class Lobby : Component
{
    /// <summary>True while the player is in the online lobby; the dropped-connection notice clears it.</summary>
    public bool isInLobby;

    public string NickName { get; set; } = "";

    public static Lobby? instance
    {
        get => GameContext.Current.Instances.Get<Lobby>();
        private set => GameContext.Current.Instances.Set(value);
    }

    protected override void OnCreate()
    {
        if (instance is not null) Destroy(Owner);
        else instance = this;
    }
}
