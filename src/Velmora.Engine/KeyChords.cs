namespace Velmora.Engine;

/// <summary>
/// Modifier keys as one frame's queue of key presses shows them. A window library that reads its key state once a
/// frame misses a chord made and let go of in between (an instant Ctrl+V): the modifier is no longer down when the
/// frame is read. A modifier counts as held for a key when it was down as the frame began (whenever it was let go
/// of) or when its press stands before the key in the frame's queue.
/// </summary>
public static class KeyChords
{
    /// <summary>The keys of the queue other than the modifier, in order, each with whether the modifier was held for it.</summary>
    public static IEnumerable<(T Key, bool WithModifier)> Resolve<T>(IEnumerable<T> queue, Func<T, bool> isModifier, bool downAsFrameBegan)
    {
        bool held = downAsFrameBegan;
        foreach (var k in queue)
        {
            if (isModifier(k)) held = true;
            else yield return (k, held);
        }
    }

    /// <summary>Whether the modifier was held at any point of the frame: down as it began, down now, or pressed in it.</summary>
    public static bool HeldInFrame<T>(IEnumerable<T> queue, Func<T, bool> isModifier, bool downAsFrameBeganOrNow) =>
        downAsFrameBeganOrNow || queue.Any(isModifier);
}
