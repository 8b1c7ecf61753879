namespace Velmora.Engine;

/// <summary>Frame time, scaled by the game's time scale, and unscaled real time.</summary>
public sealed class GameClock
{
    /// <summary>Longest frame step counted, so a stall does not make every countdown jump.</summary>
    public const float MaxFrameStep = 0.25f;

    float scale = 1f;

    /// <summary>Scale applied to game time; 0 freezes game-time countdowns and routines.</summary>
    public float TimeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        if (realSeconds > MaxFrameStep) realSeconds = MaxFrameStep;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * scale;
        Time += DeltaTime;
        UnscaledTime += realSeconds;
        FrameCount++;
    }
}
