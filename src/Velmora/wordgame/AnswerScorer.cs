using System.Globalization;
using Velmora.Engine;

namespace Velmora.WordGame;

/// <summary>
/// Turns answers into points: a time-trial level, or an online round scored on the dealer's phone, with the
/// game's score table ("id=points" items joined by ",") and one detail line per category
/// ("id=answer*points" items, highest running total first).
/// </summary>
public sealed class AnswerScorer
{
    public const string NoAnswer = "not_correct";

    public List<string> duplicatePlayers = new();
    public Dictionary<string, int> scores = new();
    public Dictionary<string, string> markers = new();
    public int categoryIndex;
    public int duplicateCount;

    public Dictionary<string, int>? SavedScores { get; set; }
    public string Cat1DetailsString { get; set; } = "";
    public string Cat2DetailsString { get; set; } = "";
    public string Cat3DetailsString { get; set; } = "";
    public string Cat4DetailsString { get; set; } = "";

    public static AnswerScorer Instance => GameContext.Current.Instances.GetOrCreate(() => new AnswerScorer());

    public static AnswerScorer? instance => GameContext.Current.Instances.Get<AnswerScorer>();

    /// <summary>Scores one round: one answer table (player id to answer) per category, in slot order. Empties the tables.</summary>
    public void ScoreRound(List<Dictionary<string, string>> answerTables)
    {
        foreach (var table in answerTables)
        {
            CheckDuplicateAnswers(table);
            foreach (var (player, answer) in table)
            {
                var (points, marker) = PointsFor(player, answer);
                scores.TryGetValue(player, out int previous);
                scores[player] = previous + points;
                markers[player] = marker;
            }
            UpdateDetailList(table, categoryIndex);
            categoryIndex++;
            duplicateCount = 0;
            duplicatePlayers.Clear();
        }
        categoryIndex = 0;
    }

    /// <summary>Points and marker of one answer in the category being scored.</summary>
    (int points, string marker) PointsFor(string player, string answer)
    {
        if (string.IsNullOrEmpty(answer)) return (0, "*0");
        if (!duplicatePlayers.Contains(player)) return (5, "*5");
        // Four or more players sharing answers (rooms hold at most four) earn 1 point each.
        return duplicateCount switch { 2 => (4, "*4"), 3 => (3, "*3"), _ => (1, "*1") };
    }

    /// <summary>The time-trial form: 5 points for each accepted answer of the level.</summary>
    public int ScoreRound(Dictionary<string, string> answers) => 5 * answers.Count;

    /// <summary>Counts the players whose non-empty answer in this category equals another player's answer.</summary>
    public void CheckDuplicateAnswers(Dictionary<string, string> table)
    {
        foreach (var group in table.GroupBy(kv => kv.Value, StringComparer.Ordinal))
        {
            if (group.Count() < 2) continue;
            foreach (var (player, answer) in group)
            {
                if (string.IsNullOrEmpty(answer)) continue;
                duplicatePlayers.Add(player);
                duplicateCount++;
            }
        }
    }

    /// <summary>Builds the detail line of a category from the running totals and the markers, then empties the table.</summary>
    public void UpdateDetailList(Dictionary<string, string> table, int index)
    {
        var sorted = scores.OrderByDescending(kv => kv.Value).ToList(); // stable: equal totals keep table order
        var line = new Dictionary<string, string>();
        foreach (var (player, total) in sorted) line[player] = total.ToString(CultureInfo.CurrentCulture);
        foreach (var (player, marker) in markers)
        {
            // A player missing from this category's table scored nothing in it: no answer, no points.
            if (!table.TryGetValue(player, out var answer)) line[player] = NoAnswer + "*0";
            else line[player] = (string.IsNullOrEmpty(answer) ? NoAnswer : answer) + marker;
        }
        var text = PairsToString(line);
        switch (index)
        {
            case 0: Cat1DetailsString = text; break;
            case 1: Cat2DetailsString = text; break;
            case 2: Cat3DetailsString = text; break;
            case 3: Cat4DetailsString = text; break;
        }
        table.Clear();
        sorted.Clear();
    }

    public string PairsToString(Dictionary<string, int> table) =>
        string.Join(",", table.Select(kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.CurrentCulture)));

    public string PairsToString(Dictionary<string, string> table) =>
        string.Join(",", table.Select(kv => kv.Key + "=" + kv.Value));

    public string PairsToString() => PairsToString(scores);

    /// <summary>Reads a score-table text. Points that are not a decimal integer, or an id given twice, make it throw.</summary>
    public Dictionary<string, int> ParsePairs(string text) => ParsePairs(0, text, null);

    /// <summary>Reads a score-table text and adds the bonus to the points of the entry whose id is the given player's.</summary>
    public Dictionary<string, int> ParsePairs(int bonus, string text, string? playerId)
    {
        var table = new Dictionary<string, int>();
        foreach (var item in (text ?? "").Split(','))
        {
            var parts = item.Split('=');
            if (parts.Length < 2) continue;
            int points = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.CurrentCulture);
            if (playerId is not null && string.Equals(parts[0], playerId, StringComparison.Ordinal)) points += bonus;
            table.Add(parts[0], points);
        }
        return table;
    }

    /// <summary>Appends <see cref="SavedScores"/> to the score table; an id already there makes it throw.</summary>
    public void LoadScores()
    {
        if (SavedScores is null) return;
        foreach (var (player, points) in SavedScores) scores.Add(player, points);
    }

    public void ClearScores() => scores.Clear();

    public void ClearMarkers() => markers.Clear();

    public void ClearDetails()
    {
        Cat1DetailsString = "";
        Cat2DetailsString = "";
        Cat3DetailsString = "";
        Cat4DetailsString = "";
    }

    /// <summary>A player's points; an id not in the table makes it throw.</summary>
    public long GetScore(Dictionary<string, int> table, string playerId) => table[playerId];

    /// <summary>The score table keyed by display names; ids without a name are dropped, two ids of one name make it throw.</summary>
    public Dictionary<string, int> MapToDisplayNames(Dictionary<string, string> names, Dictionary<string, int> table)
    {
        var mapped = new Dictionary<string, int>();
        foreach (var (player, points) in table)
            if (names.TryGetValue(player, out var name)) mapped.Add(name, points);
        return mapped;
    }
}
