using Velmora.Engine.Platform;

namespace Velmora.TestKit;

/// <summary>
/// The Bluetooth LE radio of a test phone, on the air it shares with the other phones of its world. The radio
/// is kept across <see cref="TestGame.Restart"/>, as the phone's hardware outlives the program.
/// </summary>
public sealed class LocalFakes
{
    MediumRadio? radio;

    /// <summary>The air; phones given the same one see and link to each other.</summary>
    public RadioMedium Air { get; init; } = new();

    public MediumRadio Radio => radio ??= new MediumRadio(Air);
}

public sealed partial class TestGameOptions
{
    public LocalFakes Local { get; init; } = new();
}

public static class LocalDriver
{
    public static MediumRadio Radio(this TestGame g) => g.Options.Local.Radio;
}
