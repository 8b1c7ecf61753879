using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>The game's way to the phone's share sheet.</summary>
public static class ShareSheet
{
    /// <summary>Opens the share sheet with a title, a subject and a text.</summary>
    public static void Share(string title, string subject, string text) =>
        GameContext.Current.Platform.ShareSheet.Share(title, subject, text);

    /// <summary>Opens the share sheet with a text only.</summary>
    public static void ShareText(string text) => Share("", "", text);
}
