using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Foundation;
using Velmora.Online;

namespace Velmora.Shell;

/// <summary>What the shell's screens share: opening links, the mail link, avatar numbers and the published nickname.</summary>
public static class ShellPlatform
{
    public const int AvatarCount = 20;

    static GameContext Ctx => GameContext.Current;

    /// <summary>
    /// Hands a link to the system; only absolute http, https and mailto addresses are opened (false for any other).
    /// When the system cannot open an allowed link, the player is told so in the message popup, with the address.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (url is null || !LinkPolicy.IsAllowed(url, out _))
        {
            Ctx.Log.LogWarning("Link not opened: only http, https and mailto addresses are opened.");
            return false;
        }
        Ctx.Platform.Links.Open(url, outcome =>
        {
            if (outcome is LinkOutcome.NoProgram or LinkOutcome.Failed) TellNotOpened(url);
        });
        return true;
    }

    /// <summary>The message popup's text when the system could not open a link.</summary>
    public static string NotOpenedText(string url) => "This link could not be opened on this computer:\n" + url;

    static void TellNotOpened(string url)
    {
        if (AppMessges.instance is not { } popup) return;
        PanelManager.Instance.Show(popup.Owner);
        popup.Message = NotOpenedText(url);
    }

    /// <summary>The mail link: the address, the subject escaped for a URI, and an empty body.</summary>
    public static string MailToLink(string address, string subject) =>
        "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=";

    /// <summary>The avatar number when the text is one of 1 to 20 in plain digits; otherwise null.</summary>
    public static int? AvatarNumber(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= AvatarCount
        && text == n.ToString(CultureInfo.InvariantCulture) ? n : null;

    /// <summary>The stored avatar number; a missing or bad stored value counts as avatar 1.</summary>
    public static int StoredAvatar() => AvatarNumber(GameUtils.Instance.GetPrefString("avatar")) ?? 1;

    public static Engine.Imaging.Texture? AvatarPicture(int number) =>
        Ctx.Assets.LoadTexture("avatars/" + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The published nickname: the stored nickname, ";", and the Base64 text of the stored avatar's PNG.
    /// When the stored avatar's picture is missing, avatar 1 is used; when no picture can be read the picture part is empty.
    /// </summary>
    public static string BuildPublishedNickname()
    {
        var nick = GameUtils.Instance.GetPrefString("nick");
        var picture = AvatarPicture(StoredAvatar()) ?? AvatarPicture(1);
        if (picture is null) Ctx.Log.LogError("No avatar picture could be read for the published nickname.");
        return nick + ";" + (picture is null ? "" : GameUtils.Instance.TextureToBase64(picture));
    }

    /// <summary>Hands the published nickname to the multiplayer client, when the game has one.</summary>
    public static void PublishNickname(string published)
    {
        if (GameSetup.Current.Multiplayer is { } client) client.NickName = published;
    }
}
