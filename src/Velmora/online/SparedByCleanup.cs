using Velmora.Engine;

namespace Velmora.Online;

/// <summary>
/// Marks a direct child of "Canvas" that the message popup's and the leave dialog's clean-up leave as they are: the
/// objects that carry the connection, the join time-out and the online game, and the lobby, the room and the main
/// menu. <see cref="ByReturnToMainMenu"/>: the popup's return to the main menu spares it too (it hides the lobby and
/// the room).
/// </summary>
public sealed class SparedByCleanup : Component
{
    public bool ByReturnToMainMenu { get; set; }
}
