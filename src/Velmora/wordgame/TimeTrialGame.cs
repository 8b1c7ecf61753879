using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.WordGame;

/// <summary>
/// The state and rules of the time trial in play: clock, level, score, letter, the four slots' candidate words,
/// the accepted answers, the words already used, and the texts shown when the time is up.
/// </summary>
public sealed class TimeTrialGame
{
    public const int DefaultHintPoints = 50;
    public const int PointsPerAnswer = 5;

    public static readonly Color ClockWhite = new(255, 255, 255, 255);
    public static readonly Color ClockOrange = new(230, 81, 0, 255);
    public static readonly Color ClockRed = new(183, 28, 28, 255);

    public bool isFinished;
    public float timeLeft;
    public int level = 1;
    public int levelsCompleted;
    public string scoreText = "000000";
    public string letter = "";
    public List<string> usedWords = new();
    public List<string> cat1List = new();
    public List<string> cat2List = new();
    public List<string> cat3List = new();
    public List<string> cat4List = new();
    public Dictionary<string, string> answers = new();

    public string? ResultSummary { get; set; }
    public string? Title { get; set; }
    public string? Comment { get; set; }

    public static TimeTrialGame Instance => GameContext.Current.Instances.GetOrCreate(() => new TimeTrialGame());

    public static TimeTrialGame? instance => GameContext.Current.Instances.Get<TimeTrialGame>();

    static GameUtils Utils => GameUtils.Instance;

    /// <summary>The four slots' words that begin with the trial's letter.</summary>
    public void LoadCategoryLists()
    {
        cat1List = Utils.LoadWordList(letter, "cat1") ?? new List<string>();
        cat2List = Utils.LoadWordList(letter, "cat2") ?? new List<string>();
        cat3List = Utils.LoadWordList(letter, "cat3") ?? new List<string>();
        cat4List = Utils.LoadWordList(letter, "cat4") ?? new List<string>();
    }

    /// <summary>Counts the clock down by the frame's scaled time (nothing while paused).</summary>
    public void Tick() => timeLeft -= GameContext.Current.Time.DeltaTime;

    public int GetTimeLeftSeconds() => (int)timeLeft;

    /// <summary>The clock, "mm:ss", never below 00:00.</summary>
    public string GetTimerText()
    {
        int s = GetTimeLeftSeconds();
        if (s <= 0) s = 0;
        return TimerDisplay(TimeSpan.FromSeconds(s));
    }

    public string TimerDisplay(TimeSpan span) =>
        Utils.PadNumber((int)span.TotalMinutes, 2, '0') + ":" + Utils.PadNumber(span.Seconds, 2, '0');

    /// <summary>The clock colour: red below 11 s, orange below 21 s, else white.</summary>
    public Color TimerDisplay()
    {
        if (timeLeft < 11f) return ClockRed;
        if (timeLeft < 21f) return ClockOrange;
        return ClockWhite;
    }

    public void SetScore(int n) => scoreText = Utils.PadNumber(n, 6, '0');

    /// <summary>The score as a number (0 if the text were ever not one).</summary>
    public int GetScoreValue() =>
        int.TryParse(scoreText, NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    public string GetLevelText() => level.ToString(CultureInfo.CurrentCulture);

    /// <summary>An accepted word becomes the slot's answer and is recorded as used; a word not accepted removes the slot's answer.</summary>
    public void SetAnswer(string category, string word, bool valid)
    {
        if (valid)
        {
            answers[category] = word;
            usedWords.Add(word);
        }
        else answers.Remove(category);
    }

    public int GetAnswerCount() => answers.Count;

    public void ClearAnswers() => answers.Clear();

    /// <summary>Whether the word stands in the slot's remaining candidate words; false for any other key.</summary>
    public bool ContainsWord(string word, string category)
    {
        var list = ListOf(category);
        return list is not null && Utils.IsWordInList(list, word);
    }

    /// <summary>The candidate list of a slot key, or null for any other key.</summary>
    public List<string>? ListOf(string category) => category switch
    {
        "cat1" => cat1List,
        "cat2" => cat2List,
        "cat3" => cat3List,
        "cat4" => cat4List,
        _ => null,
    };

    /// <summary>Each list keeps its distinct words, in order, less every word used in this trial.</summary>
    public void RemoveUsedWords()
    {
        cat1List = Utils.ListExcept(cat1List, usedWords);
        cat2List = Utils.ListExcept(cat2List, usedWords);
        cat3List = Utils.ListExcept(cat3List, usedWords);
        cat4List = Utils.ListExcept(cat4List, usedWords);
    }

    public void ClearCategoryLists() => Utils.ClearList(cat1List, cat2List, cat3List, cat4List);

    /// <summary>The stored hint points; a stored text that is not a number gives the default 50.</summary>
    public int GetHintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture, out var n)
            ? n
            : DefaultHintPoints;

    public void SetHintPoints(int n) => Utils.SetPrefString("hintCount", n.ToString(CultureInfo.CurrentCulture));

    /// <summary>When no whole second is left: the time-up title, comment and summary, and the trial is finished.</summary>
    public void CheckTimeUp(int levels, int secondsLeft)
    {
        if (secondsLeft > 0) return;
        Title = "Time's up!";
        int minutes = TrialTimer.Instance.durationSeconds / 60;
        string unit = minutes == 1 ? " minute" : " minutes";
        string n = levels.ToString(CultureInfo.CurrentCulture);
        string m = minutes.ToString(CultureInfo.CurrentCulture);
        if (levels < 1)
        {
            Comment = "Better luck next time";
            ResultSummary = "";
        }
        else if (levels == 1)
        {
            Comment = "You completed " + n + " level in " + m + unit;
            ResultSummary = "1 level in ";
        }
        else
        {
            Comment = "You completed " + n + " levels in " + m + unit;
            ResultSummary = n + " levels in ";
        }
        isFinished = true;
    }

    /// <summary>Ends the trial: no length label, time running, menu music, empty fields, state cleared.</summary>
    public void ResetTrial()
    {
        TrialTimer.Instance.durationLabel = "";
        GameContext.Current.Time.TimeScale = 1f;
        Utils.SwitchMusic(false);
        GamePlayStart.instance?.ResetControls();
        ResultSummary = "";
        Title = "";
        Comment = "";
        letter = "";
        isFinished = false;
        timeLeft = 0;
        level = 0;
        levelsCompleted = 0;
        SetScore(0);
        usedWords.Clear();
        answers.Clear();
    }

    public string GetResultSummary() => ResultSummary ?? "";

    public bool IsFinished() => isFinished;

    public void SetFinished(bool finished) => isFinished = finished;

    public Dictionary<string, string> GetAnswers() => answers;

    public void SetTimeLeft(float seconds) => timeLeft = seconds;

    public void SetTitle(string title) => Title = title;

    public List<string> GetCat2List() => cat2List;
}
