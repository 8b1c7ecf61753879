namespace Velmora.Engine;

/// <summary>What the window (or a test driver) saw during one frame, in canvas coordinates.</summary>
public sealed class InputFrame
{
    public Vec2? PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    public float Wheel { get; set; }
    public List<Key> Keys { get; } = new();
    public string Text { get; set; } = "";
    public bool ShiftHeld { get; set; }

    public bool IsEmpty => PointerPosition is null && !PointerDown && !PointerUp && Wheel == 0 && Keys.Count == 0 && Text.Length == 0;
}
