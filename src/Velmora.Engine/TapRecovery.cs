namespace Velmora.Engine;

/// <summary>
/// Brings back the clicks that a window library loses when it reads its mouse button once a frame: a press and a
/// release that both come between two reads (a touchpad tap, a scripted click) leave its state as it was. Beside
/// it the window reads the button's presses and releases from a source that keeps each one, in order. A press
/// that the library never showed is handed back as a click (a press and a release in one frame) one frame after
/// its release, once the library has had its chance to show it, and only when the pointer is on the window then;
/// presses the library shows pass through as they are.
/// </summary>
public sealed class TapRecovery
{
    long frame;
    long lastLibraryPress = long.MinValue / 2;
    long? pressFrame;
    readonly List<(long Press, long Release)> taps = new();
    int owed;

    /// <summary>Clicks found lost and not yet handed back (one goes out per frame in which the library's button is idle).</summary>
    public int Owed => owed;

    /// <summary>
    /// One frame, read after the library's own: the library's press, hold and release of the button, the presses
    /// (true) and releases (false) the other source saw since the last frame, and whether the pointer is on the
    /// window. Gives the press and the release that the frame carries.
    /// </summary>
    public (bool Down, bool Up) Frame(bool libraryPressed, bool libraryHeld, bool libraryReleased, IReadOnlyList<bool> transitions, bool pointerOnWindow)
    {
        frame++;
        if (libraryPressed) lastLibraryPress = frame;

        // A tap released in an earlier frame is lost when the library showed no press from the frame before its
        // press was seen until now: the library's read and this source's come a little apart, either way round.
        // A press held longer than that is one the library saw (or one that began elsewhere).
        for (int i = taps.Count - 1; i >= 0; i--)
        {
            var (press, release) = taps[i];
            if (release >= frame) continue;
            if (release - press <= 1 && lastLibraryPress < press - 1 && pointerOnWindow) owed++;
            taps.RemoveAt(i);
        }

        foreach (var down in transitions)
        {
            if (down) pressFrame = frame;
            else if (pressFrame is { } p)
            {
                taps.Add((p, frame));
                pressFrame = null;
            }
        }

        if (libraryPressed || libraryHeld || libraryReleased) return (libraryPressed, libraryReleased);
        if (owed == 0) return (false, false);
        owed--;
        return (true, true);
    }
}
