namespace Velmora.Engine.Platform;

/// <summary>The screen-sleep setting: keep the screen awake, or leave it to the system.</summary>
public interface IScreenSleep
{
    bool KeepAwake { get; set; }
}

public sealed class ScreenSleepSetting : IScreenSleep
{
    public bool KeepAwake { get; set; }
}
