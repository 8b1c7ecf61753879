namespace Velmora.Engine;

public enum Key { Enter, Backspace, Tab, Escape, Delete, Left, Right, Home, End, Up, Down }

/// <summary>The input of the current frame as the game reads it.</summary>
public sealed class InputState
{
    readonly Func<Component?> runningScreen;
    readonly Func<long> frameNumber;
    bool backDown, backTaken;

    internal InputState(Func<Component?> runningScreen, Func<long> frameNumber)
    {
        this.runningScreen = runningScreen;
        this.frameNumber = frameNumber;
    }

    public Vec2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public IReadOnlyList<Key> KeysPressed { get; private set; } = [];
    public string TypedText { get; private set; } = "";
    public bool ShiftHeld { get; private set; }

    /// <summary>
    /// True when the back key (Escape) went down this frame, as the screen whose callback is running sees it.
    /// Every screen that was active when the frame began sees the press, each acting on it by its own rules;
    /// a screen shown during the frame (by a back routine that ran before it, say) does not, so one press
    /// never goes back two screens.
    /// </summary>
    public bool GetBackKeyDown()
    {
        if (!backDown || backTaken) return false;
        var screen = runningScreen();
        return screen is null || screen.WasActiveWhenFrameBegan(frameNumber());
    }

    /// <summary>
    /// Takes this frame's back press away from every screen, if no one took it yet: for a platform overlay
    /// (an advertisement, the share sheet) that lies over the game and answers the key itself.
    /// </summary>
    public bool TakeBackKey()
    {
        if (!backDown || backTaken) return false;
        backTaken = true;
        return true;
    }

    public bool WasPressed(Key k) => KeysPressed.Contains(k);

    internal void Begin(InputFrame? frame)
    {
        frame ??= new InputFrame();
        if (frame.PointerPosition is Vec2 p) PointerPosition = p;
        PointerPressed = frame.PointerDown;
        PointerReleased = frame.PointerUp;
        if (frame.PointerDown) PointerHeld = true;
        if (frame.PointerUp) PointerHeld = false;
        Wheel = frame.Wheel;
        KeysPressed = frame.Keys.ToArray();
        TypedText = frame.Text;
        ShiftHeld = frame.ShiftHeld;
        backDown = frame.Keys.Contains(Key.Escape);
        backTaken = false;
    }
}
