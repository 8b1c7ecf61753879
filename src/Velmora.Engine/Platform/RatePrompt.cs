using System.Globalization;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Platform;

/// <summary>The rate-the-app stand-in: it decides by its own counters whether its prompt may show, and draws it.</summary>
public interface IRatePrompt
{
    /// <summary>Shows the prompt when the display conditions allow; the action runs when it closes.</summary>
    void ShowIfConditionsMet(Action? onClosed);

    /// <summary>Shows the prompt whatever the conditions say.</summary>
    void ForceShow(Action? onClosed);

    /// <summary>Counts one more custom event (one of the display conditions).</summary>
    void IncreaseCustomEvents();
}

/// <summary>What the player answered in the prompt.</summary>
public enum RateAnswer { Rate, Later, Never }

/// <summary>
/// The in-game rate prompt. Its counters (launches, first launch day, custom events, the player's answer) live in
/// the profile's store under the key prefix "ratePrompt."; the game never reads or writes them. The prompt may show
/// once the game was started at least <see cref="MinLaunches"/> times over at least <see cref="MinDays"/> days,
/// or after <see cref="MinCustomEvents"/> custom events, unless the player rated or said never. The game's overlay
/// presents <see cref="IsShowing"/> and answers through <see cref="Answer"/>.
/// </summary>
public class InGameRatePrompt : IRatePrompt
{
    public const string Prefix = "ratePrompt.";
    readonly PreferenceStore prefs;
    readonly Func<DateTime> today;
    Action? onClosed;
    bool launchCounted;

    public InGameRatePrompt(PreferenceStore prefs, Func<DateTime>? today = null)
    {
        this.prefs = prefs;
        this.today = today ?? (() => DateTime.UtcNow.Date);
    }

    public int MinLaunches { get; init; } = 5;
    public int MinDays { get; init; } = 3;
    public int MinCustomEvents { get; init; } = 10;

    /// <summary>Where "Rate" leads; nothing is opened when null.</summary>
    public string? RateLink { get; init; }

    public bool IsShowing { get; private set; }

    public int Launches => prefs.GetInt(Prefix + "launches");
    public int CustomEvents => prefs.GetInt(Prefix + "events");

    /// <summary>Counts this run's launch once and notes the first launch day.</summary>
    public void CountLaunch()
    {
        if (launchCounted) return;
        launchCounted = true;
        prefs.SetInt(Prefix + "launches", Launches + 1);
        if (prefs.GetString(Prefix + "firstDay").Length == 0)
            prefs.SetString(Prefix + "firstDay", today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    public virtual bool ConditionsMet()
    {
        CountLaunch();
        if (prefs.GetString(Prefix + "answer") is "rate" or "never") return false;
        if (CustomEvents >= MinCustomEvents) return true;
        if (!DateTime.TryParseExact(prefs.GetString(Prefix + "firstDay"), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first))
            return false;
        return Launches >= MinLaunches && (today() - first).TotalDays >= MinDays;
    }

    public void ShowIfConditionsMet(Action? onClosed)
    {
        if (ConditionsMet()) ForceShow(onClosed);
    }

    public void ForceShow(Action? onClosed)
    {
        CountLaunch();
        this.onClosed = onClosed;
        IsShowing = true;
    }

    public void IncreaseCustomEvents() => prefs.SetInt(Prefix + "events", CustomEvents + 1);

    /// <summary>The player's answer closes the prompt; "Later" starts the day count again; "Rate" opens the rate link through <paramref name="openLink"/>.</summary>
    public void Answer(RateAnswer answer, Action<string>? openLink = null)
    {
        if (!IsShowing) return;
        IsShowing = false;
        switch (answer)
        {
            case RateAnswer.Rate:
                prefs.SetString(Prefix + "answer", "rate");
                if (RateLink is { } link) openLink?.Invoke(link);
                break;
            case RateAnswer.Never:
                prefs.SetString(Prefix + "answer", "never");
                break;
            default:
                prefs.SetString(Prefix + "firstDay", today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                prefs.SetInt(Prefix + "launches", 0);
                break;
        }
        var done = onClosed;
        onClosed = null;
        done?.Invoke();
    }
}

/// <summary>A rate prompt for tests whose display conditions are set by the test.</summary>
public sealed class ScriptedRatePrompt(PreferenceStore prefs) : InGameRatePrompt(prefs)
{
    public bool Allow { get; set; }
    public int Asked { get; private set; }

    public override bool ConditionsMet()
    {
        Asked++;
        CountLaunch();
        return Allow;
    }
}
