using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>
/// The result-details panel "pnl_ResultsDetails": for one category at a time, each player's answer, the points it
/// earned and a star for a scoring answer, from the detail texts of the round just scored.
/// </summary>
public sealed partial class ResultsDetails : Component
{
    public const string PanelName = "pnl_ResultsDetails";
    public const string NoAnswer = "not_correct";

    public int MAX_PLAYERS = 4;
    public Label? subTitle;
    public List<Label> CategoryLabel = new();
    public List<Label> Players = new();
    public List<Label> Scores = new();
    public List<Label> Answers = new();
    public List<GameObject> AnswerInputField = new();
    public List<Image> Stars = new();
    public List<string> cat1Lines = new(), cat2Lines = new(), cat3Lines = new(), cat4Lines = new();
    public Dictionary<string, string> displayNames = new();

    /// <summary>The tabs of the four categories, the one shown drawn as chosen.</summary>
    public List<Button> Tabs = new();

    static PanelManager Panels => PanelManager.Instance;

    /// <summary>Rows there are, and so the most lines shown.</summary>
    int Rows => Math.Min(MAX_PLAYERS, new[] { Players.Count, Scores.Count, Answers.Count, AnswerInputField.Count, Stars.Count }.Min());

    protected override void OnEnable()
    {
        ClearRows();
        SetCategoryLabels();
        LoadDisplayNames();
        BuildDetailLists();
        ShowCategory(cat1Lines, 0);
        Panels.currentPanel = Owner;
    }

    protected override void OnDisable()
    {
        ClearRows();
        ClearDetailLists();
    }

    /// <summary>Forgets the display lines of the four categories.</summary>
    public void ClearDetailLists() => GameUtils.Instance.ClearList(cat1Lines, cat2Lines, cat3Lines, cat4Lines);

    protected override void OnUpdate()
    {
        if (Panels.IsBackFor(Owner, Input)) GoBack();
    }

    void SetCategoryLabels()
    {
        for (int i = 0; i < Math.Min(4, CategoryLabel.Count); i++)
        {
            var name = GameUtils.Instance.GetPrefString("cat" + (i + 1).ToString(CultureInfo.InvariantCulture));
            CategoryLabel[i].Text = name.Length > 0 ? name[..^1] : "";
        }
    }

    void LoadDisplayNames() => displayNames = Room.instance?.GetDisplayNameList() ?? new Dictionary<string, string>();

    void BuildDetailLists()
    {
        var game = MPGame.instance;
        cat1Lines = DetailsStringToList(displayNames, game?.Cat1DetailsString ?? "");
        cat2Lines = DetailsStringToList(displayNames, game?.Cat2DetailsString ?? "");
        cat3Lines = DetailsStringToList(displayNames, game?.Cat3DetailsString ?? "");
        cat4Lines = DetailsStringToList(displayNames, game?.Cat4DetailsString ?? "");
    }

    /// <summary>One display line per entry of a detail text: the player's display name, the answer and the points.</summary>
    public static List<string> DetailsStringToList(Dictionary<string, string> names, string text)
    {
        var lines = new List<string>();
        foreach (var entry in (text ?? "").Split(','))
        {
            int eq = entry.IndexOf('=');
            string id = eq >= 0 ? entry[..eq] : entry;
            string rest = eq >= 0 ? entry[(eq + 1)..] : "";
            int star = rest.IndexOf('*');
            string answer = (star >= 0 ? rest[..star] : rest).Split('=')[0];
            string points = star >= 0 ? rest[(star + 1)..].Split('*')[0] : "";
            lines.Add((names.TryGetValue(id, out var name) ? name : "") + " " + answer + " " + points);
        }
        return lines;
    }

    /// <summary>Fills the rows from the lines of one category, in their order; a line without a known player stays hidden.</summary>
    void ShowCategory(List<string> lines, int index)
    {
        ShowTab(index);
        for (int i = 0; i < Rows; i++)
        {
            if (i >= lines.Count)
            {
                Log.Log("Caught exception");
                return;
            }
            var words = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 3 || !displayNames.ContainsValue(words[0])
                || !int.TryParse(words[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int points))
                continue;
            AnswerInputField[i].SetActive(true);
            Players[i].Text = words[0];
            Scores[i].Text = points.ToString(CultureInfo.CurrentCulture) + (points is 0 or 1 ? "pt" : "pts");
            Answers[i].Text = words[1].ToUpperInvariant().Replace("_", " ", StringComparison.Ordinal);
            if (subTitle is not null && index < CategoryLabel.Count) subTitle.Text = CategoryLabel[index].Text;
            Stars[i].Owner.SetActive(points != 0);
            ShowMuted(i, points == 0);
        }
    }

    /// <summary>A row whose answer is not correct shows its answer and points muted.</summary>
    void ShowMuted(int i, bool muted)
    {
        var colour = muted ? Theme.Muted : Theme.Text;
        Answers[i].Color = colour;
        Scores[i].Color = colour;
    }

    public void OnCat1Click() => Show(cat1Lines, 0);
    public void OnCat2Click() => Show(cat2Lines, 1);
    public void OnCat3Click() => Show(cat3Lines, 2);
    public void OnCat4Click() => Show(cat4Lines, 3);

    void Show(List<string> lines, int index)
    {
        ClearRows();
        ShowCategory(lines, index);
    }

    void ClearRows()
    {
        for (int i = 0; i < Rows; i++)
        {
            AnswerInputField[i].SetActive(false);
            Players[i].Text = "";
            Scores[i].Text = "";
            Answers[i].Text = "";
            Stars[i].Owner.SetActive(false);
            ShowMuted(i, false);
        }
        if (subTitle is not null) subTitle.Text = "";
    }

    /// <summary>The chosen tab in the accent, the others plain.</summary>
    void ShowTab(int index)
    {
        for (int i = 0; i < Tabs.Count; i++)
        {
            Tabs[i].Style = i == index ? ButtonStyle.Primary : ButtonStyle.None;
            if (Tabs[i].Owner.FindChild("Text")?.GetComponent<Label>() is { } l) l.Color = i == index ? Layout.Theme.OnAccent : Layout.Theme.LabelText;
        }
    }

    public void OnCloseClick() => Panels.Hide(Find(PanelName));

    /// <summary>The back key: back to the results.</summary>
    public void GoBack()
    {
        Panels.currentPanel = Find(DisplayResults.PanelName);
        Panels.Hide(Find(PanelName));
    }
}
