/*
 * Tests client input against the configured limits through chains of conditions that stop at the
 * first failure, so the order decides which reason is given. Null or empty is ruled out before a
 * length is read, and lengths are bounded before the text is scanned. MultiplayerService.Open
 * passes a nickname's reason on as its refusal.
 */
using System.Text.RegularExpressions;

namespace Velmora.Multiplayer.Service;

/// <summary>Checks of client input; each returns null when the input is acceptable, else the reason.</summary>
public static partial class InputRules
{
    /// <summary>
    /// "Jump_2" matches; "2Jump" does not, since a digit cannot come first, nor does "é", since
    /// only ASCII letters count.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex MethodNamePattern();

    /// <summary>
    /// An empty nickname is accepted, unlike an empty room name or resource path.
    /// </summary>
    public static string? CheckNickname(string? nickname, ServiceLimits limits) =>
        nickname is null ? "The nickname is missing."
        : nickname.Length > limits.MaxNicknameLength ? $"The nickname is longer than {limits.MaxNicknameLength} characters."
        : HasControl(nickname) ? "The nickname contains control characters."
        : null;

    public static string? CheckRoomName(string? name, ServiceLimits limits) =>
        string.IsNullOrEmpty(name) ? "The room name is empty."
        : name.Length > limits.MaxRoomNameLength ? $"The room name is longer than {limits.MaxRoomNameLength} characters."
        : HasControl(name) ? "The room name contains control characters."
        : null;

    public static string? CheckMaxPlayers(int maxPlayers, ServiceLimits limits) =>
        maxPlayers < 1 || maxPlayers > limits.MaxPlayersPerRoom
            ? $"The number of players must be between 1 and {limits.MaxPlayersPerRoom}."
            : null;

    /// <summary>
    /// A null payload skips the size test and is refused by IsWellFormed. That is the same test
    /// FromWire makes, so an accepted kind and payload will not make it throw.
    /// </summary>
    public static string? CheckCall(string? method, byte kind, byte[]? payload, ServiceLimits limits) =>
        string.IsNullOrEmpty(method) ? "The method name is empty."
        : method.Length > limits.MaxMethodNameLength ? $"The method name is longer than {limits.MaxMethodNameLength} characters."
        : !MethodNamePattern().IsMatch(method) ? "The method name may hold only letters, digits and '_'."
        : payload is not null && payload.Length > limits.MaxArgumentBytes ? $"The argument is larger than {limits.MaxArgumentBytes} bytes."
        : !RpcValue.IsWellFormed(kind, payload) ? "The argument is not a string, int, float, bool or byte array."
        : null;

    public static string? CheckResourcePath(string? path, ServiceLimits limits) =>
        string.IsNullOrEmpty(path) ? "The resource path is empty."
        : path.Length > limits.MaxResourcePathLength ? $"The resource path is longer than {limits.MaxResourcePathLength} characters."
        : HasControl(path) ? "The resource path contains control characters."
        : null;

    /// <summary>
    /// Tabs and line breaks count as control characters; an ordinary space does not.
    /// </summary>
    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }
        return false;
    }
}
