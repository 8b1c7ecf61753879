using System.Runtime.CompilerServices;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Local;
using Velmora.Online;
using Velmora.TestKit;
using Velmora.Tests.Shell;

namespace Velmora.Tests.Local;

/// <summary>
/// One host phone and some joining phones on one air, each a whole game with its own preferences and clock,
/// stepped together a frame at a time.
/// </summary>
public sealed class LocalWorld : IDisposable
{
    public LocalWorld(ShellAssets assets, string hostNick, params string[] joinerNicks)
    {
        this.assets = assets;
        foreach (var nick in new[] { hostNick }.Concat(joinerNicks)) Add(nick);
    }

    readonly ShellAssets assets;

    public RadioMedium Air { get; } = new();
    public List<TestGame> Phones { get; } = new();
    public TestGame Host => Phones[0];
    public IReadOnlyList<TestGame> Joiners => Phones.Skip(1).ToList();

    /// <summary>Another phone on this world's air; its radio can be switched before the game starts.</summary>
    public TestGame Add(string nick, Action<MediumRadio>? radio = null)
    {
        var fakes = new LocalFakes { Air = Air };
        radio?.Invoke(fakes.Radio);
        var game = TestGame.Start(new TestGameOptions
        {
            Name = nick,
            AssetFolder = assets.Folder,
            Prefs = new() { ["nick"] = nick, ["avatar"] = "3", ["popup"] = "n" },
            Local = fakes,
        });
        game.Frame();
        Phones.Add(game);
        return game;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            foreach (var p in Phones) p.Frame();
    }

    /// <summary>Lets real time pass on every phone, in frames of the usual length.</summary>
    public void Advance(float seconds) => Frames((int)Math.Ceiling(seconds / TestGame.FrameTime - 1e-4));

    /// <summary>
    /// Steps every phone until the condition holds; when the time runs out first, fails the test with what it waited for
    /// (<paramref name="what"/>, or the condition as written) and what the phones show.
    /// </summary>
    public void RunUntil(Func<bool> condition, string? what = null, float seconds = 30,
        [CallerArgumentExpression(nameof(condition))] string written = "")
    {
        int frames = (int)(seconds / TestGame.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        if (!condition()) throw TestGame.GaveUpWaiting(what ?? written, Phones);
    }

    /// <summary>True when the host has this many joining phones linked.</summary>
    public bool HostHasReady(int count) => Host.Glue().connectedDevices.Count == count;

    public void Dispose()
    {
        foreach (var p in Phones) p.Dispose();
    }
}

/// <summary>What a player does in local play, and what the tests read of it.</summary>
public static class LocalPlay
{
    /// <summary>No menu opens the local lobby; the tests show its panel as the scene would.</summary>
    public static void OpenLocalLobby(this TestGame g)
    {
        g.Do(() => PanelManager.Instance.Show(g.FindAny(LocalLobby.PanelName)));
        g.Frame();
    }

    /// <summary>Opens the lobby when it is not on screen; a phone waiting on its host goes back first, as a player must.</summary>
    static void ToLobby(TestGame g)
    {
        if (g.IsVisible(Waiting.PanelName)) g.PressBack();
        if (!g.IsVisible(LocalLobby.PanelName)) g.OpenLocalLobby();
    }

    public static void HostGame(this TestGame g, string network)
    {
        ToLobby(g);
        g.Click("btnLocalHost");
        g.Type("txtNetworkName", network);
        g.Click("btnLocalAction");
    }

    public static void JoinGame(this TestGame g, string network)
    {
        ToLobby(g);
        g.Click("btnLocalJoin");
        g.Type("txtNetworkName", network);
        g.Click("btnLocalAction");
    }

    /// <summary>Clears a field, as a player selecting its text would, then types into it and presses Enter.</summary>
    public static void Retype(this TestGame g, string field, string text)
    {
        g.Do(() => g.Component<InputField>(field).Text = "");
        g.Type(field, text);
    }

    public static LocalNetwork Glue(this TestGame g) => g.Read(() => LocalNetwork.instance!);
    public static Networking Link(this TestGame g) => g.Read(() => LocalNetwork.instance!.networking!);
    public static LocalLobby LocalLobbyScreen(this TestGame g) => g.Read(() => LocalLobby.instance!);

    public static List<string> ReadyNames(this TestGame g) => g.Glue().connectedDevices.Select(d => d.Name).ToList();

    /// <summary>The lines of the log that contain the text, in order.</summary>
    public static List<string> LogLines(this TestGame g, string text) =>
        g.Log.Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
}
