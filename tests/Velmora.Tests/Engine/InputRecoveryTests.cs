using Velmora.Engine;

namespace Velmora.Tests.Engine;

/// <summary>
/// The window's clicks and chords as a window library that reads its state once a frame loses them, and as the
/// window brings them back.
/// </summary>
public class InputRecoveryTests
{
    /// <summary>
    /// Each frame: what the library shows ("." nothing, "P" pressed and held, "H" held, "R" released), the raw
    /// presses "d" and releases "u" seen beside it, and "w" when the pointer is on the window ("o" off it).
    /// Expected per frame: "." nothing, "D" press, "U" release, "C" a press and a release together (a click).
    /// </summary>
    [Theory]
    [InlineData("a tap between two library reads", ". du w|. w|. w", ".|C|.")]
    [InlineData("a tap split over two frames, lost all the same", ". d w|. u w|. w", ".|.|C")]
    [InlineData("a held click the library shows", "P d w|H w|R u w|. w", "D|.|U|.")]
    [InlineData("the library shows the press a frame after the raw one", ". d w|P u w|R w|. w", ".|D|U|.")]
    [InlineData("the library shows a quick click whose raw events came in one frame", "P du w|R w|. w", "D|U|.")]
    [InlineData("two taps in one frame are two clicks", ". dudu w|. w|. w|. w", ".|C|C|.")]
    [InlineData("a tap with the pointer off the window", ". du o|. o|. o", ".|.|.")]
    [InlineData("a long press begun elsewhere and let go of over the window", ". d o|. o|. o|. u w|. w|. w", ".|.|.|.|.|.")]
    [InlineData("a click owed while the library's button is held waits for its release", "P w|H w|H du w|H w|R w|. w", "D|.|.|.|U|C")]
    public void A_press_and_release_the_library_never_showed_come_back_as_one_click_the_frame_after(string what, string frames, string expected)
    {
        var taps = new TapRecovery();
        var got = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var parts = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var (library, raw, window) = parts.Length == 3 ? (parts[0], parts[1], parts[2]) : (parts[0], "", parts[1]);
            var (down, up) = taps.Frame(library == "P", library is "P" or "H", library == "R", raw.Select(c => c == 'd').ToList(), window == "w");
            got.Add((down, up) switch { (true, true) => "C", (true, false) => "D", (false, true) => "U", _ => "." });
        }
        Assert.True(expected == string.Join("|", got), $"{what}: expected {expected}, got {string.Join("|", got)}");
    }

    [Theory]
    [InlineData("Ctrl V", false, "V+")]
    [InlineData("V", true, "V+")]
    [InlineData("V", false, "V")]
    [InlineData("V Ctrl", false, "V")]
    [InlineData("A Ctrl V", false, "A V+")]
    [InlineData("Ctrl", false, "")]
    public void A_modifier_whose_press_stands_before_a_key_in_the_frame_s_queue_holds_for_it(string queue, bool downNow, string expected)
    {
        var keys = queue.Split(' ');
        var resolved = KeyChords.Resolve(keys, k => k == "Ctrl", downNow).Select(x => x.Key + (x.WithModifier ? "+" : ""));
        Assert.Equal(expected, string.Join(" ", resolved));
    }

    [Theory]
    [InlineData("Shift Tab", false, true)]
    [InlineData("Tab", true, true)]
    [InlineData("Tab", false, false)]
    public void A_modifier_pressed_and_let_go_of_within_the_frame_was_held_in_it(string queue, bool downNow, bool held) =>
        Assert.Equal(held, KeyChords.HeldInFrame(queue.Split(' '), k => k == "Shift", downNow));
}
