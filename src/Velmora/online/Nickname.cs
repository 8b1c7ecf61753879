using System.Text.RegularExpressions;
using Velmora.Engine.Imaging;
using Velmora.Foundation;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Online;

/// <summary>
/// The nickname rules and the published nickname: the display name, ";", and the Base64 text of the avatar's PNG.
/// </summary>
public static partial class Nickname
{
    public const int MaxLength = 20;

    /// <summary>What a player's display name becomes when the name a peer published breaks the rules.</summary>
    public const string Fallback = "Player";

    /// <summary>ASCII letters and digits only.</summary>
    [GeneratedRegex("^[a-zA-Z0-9]*$")]
    public static partial Regex Pattern();

    /// <summary>The name the start-up default gives: "Player" and a whole number, which may have a minus sign.</summary>
    [GeneratedRegex("^Player-?[0-9]{1,8}$")]
    private static partial Regex StartupDefault();

    /// <summary>The typed text with white space removed at both ends, cut to its first 20 characters.</summary>
    public static string Clean(string? typed) => GameUtils.Instance.Truncate(MaxLength, (typed ?? "").Trim());

    /// <summary>Whether a cleaned text is a nickname the game accepts.</summary>
    public static bool IsAccepted(string candidate) => candidate.Length > 0 && Pattern().IsMatch(candidate);

    /// <summary>The display name of a published nickname (the part before ";").</summary>
    public static string NameOf(string? published) => GameUtils.Instance.SplitPart(published ?? "", ";", 0);

    /// <summary>
    /// The display name of a nickname another player published, cleaned by the players' one rule for names (so that
    /// characters no one sees cannot make two names that look alike differ): shown as it is when it then keeps the nickname
    /// rules (or is the start-up default), otherwise as "Player".
    /// </summary>
    public static string DisplayNameOf(string? published)
    {
        var name = DisplayNames.Clean(NameOf(published));
        return name.Length <= MaxLength && (IsAccepted(name) || StartupDefault().IsMatch(name)) ? name : Fallback;
    }

    /// <summary>The picture of a published nickname, decoded safely: the default picture when it cannot be read.</summary>
    public static Texture? PictureOf(string? published) =>
        GameUtils.Instance.TextureFromBase64(GameUtils.Instance.SplitPart(published ?? "", ";", 1));
}
