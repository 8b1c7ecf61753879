using Velmora.Engine;

namespace Velmora.WordGame;

/// <summary>The chosen length of the time trial: option 1, 2 or 3 for 1, 3 or 5 minutes.</summary>
public sealed class TrialTimer
{
    /// <summary>Length in seconds; 0 means no length chosen.</summary>
    public int durationSeconds;

    /// <summary>The length as text ("1 minute", "3 minutes", "5 minutes"); empty means none.</summary>
    public string durationLabel = "";

    public static TrialTimer Instance => GameContext.Current.Instances.GetOrCreate(() => new TrialTimer());

    public static TrialTimer? instance => GameContext.Current.Instances.Get<TrialTimer>();

    public void SetDurationLabel(int option)
    {
        switch (option)
        {
            case 1: durationLabel = "1 minute"; break;
            case 2: durationLabel = "3 minutes"; break;
            case 3: durationLabel = "5 minutes"; break;
        }
    }

    public void SetDuration(int option)
    {
        if (option is >= 1 and <= 3) durationSeconds = 120 * option - 60;
    }

    public void ResetDuration() => durationSeconds = 0;
}
