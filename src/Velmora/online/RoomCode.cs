using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>How a room code travels in shared texts, and how a private room's title is kept printable.</summary>
public static class RoomCode
{
    /// <summary>What comes before the code in its web-address form.</summary>
    public const string WebPrefix = "https://velmora.example/join/";

    /// <summary>What comes after the code in its web-address form.</summary>
    public const string WebEnding = ".room";

    public const int TitleLength = 30;

    public static string AsWebAddress(string code) => WebPrefix + code + WebEnding;

    /// <summary>The text with every web-address prefix and ending taken out.</summary>
    public static string StripWebAddress(string text) => text.Replace(WebPrefix, "", StringComparison.Ordinal).Replace(WebEnding, "", StringComparison.Ordinal);

    /// <summary>A room title as shown: line breaks, other control characters and direction changes removed, at most 30 characters.</summary>
    public static string CleanTitle(string? title) => GameUtils.Instance.Truncate(TitleLength, GameUtils.PrintableText(title));
}
