/*
 * Lets the player pick which four word categories the game uses and keeps the choice in stored
 * preferences. Build lays out the panel, makes one toggle per offered name and wires the handlers;
 * AvailableNames draws up such a list from the asset folder. On start the stored slots are read
 * back into the toggles, and from then on each toggle change recounts the selection to decide
 * which buttons work. The toggles hold the unsaved choice, and nothing reaches the preferences
 * until Save is clicked.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.WordGame;

/// <summary>
/// The category choice "pnl_Category", opened from the settings: exactly four category toggles on can be
/// saved, in toggle order, as the slots "cat1" to "cat4".
/// </summary>
public sealed class Category : Component
{
    public const string PanelName = "pnl_Category";
    public static readonly string[] DefaultNames = ["Names", "Places", "Animals", "Things"];

    public Toggle[] Categories = [];
    public Button? btnSave;
    public Button? btnBack;
    public Button? btnCancel;

    static GameUtils Utils => GameUtils.Instance;

    protected override void OnStart()
    {
        // The toggles must be set first, because the close buttons are judged by how many are on.
        LoadCategories();
        UpdateCloseButtons();
    }

    /// <summary>Switches on exactly the toggles named by the stored slots.</summary>
    void LoadCategories()
    {
        var stored = LocalFileConnManager.SlotKeys.Select(Utils.GetPrefString).ToList();
        // Setting without notifying keeps OnToggleChanged from running, so loading a stored choice
        // does not enable Save. A stored name with no matching toggle leaves fewer than four on.
        foreach (var toggle in Categories)
            toggle.SetIsOnWithoutNotify(stored.Contains(toggle.Owner.Name, StringComparer.Ordinal));
    }

    /// <summary>
    /// Only ever enables: Build creates Back and Cancel disabled, so with fewer than four stored
    /// categories they stay off until a choice is saved.
    /// </summary>
    void UpdateCloseButtons()
    {
        if (CountSelected() != 4) return;
        SetUsable(btnBack, true);
        SetUsable(btnCancel, true);
    }

    public int CountSelected() => Categories.Count(t => t.IsOn);

    static void SetUsable(Button? button, bool usable)
    {
        if (button is not null) button.Interactable = usable;
    }

    public void OnToggleChanged(bool isOn)
    {
        // The new state of one toggle says nothing about the total, so the whole array is counted
        // again.
        _ = isOn;
        EnableSave(Categories);
    }

    /// <summary>
    /// Back and Cancel are switched off here but not on again. Going from four to three disables
    /// all three buttons; choosing another fourth enables Save alone, so a changed selection has to
    /// be saved before those two work again.
    /// </summary>
    void EnableSave(Toggle[] toggles)
    {
        bool four = toggles.Count(t => t.IsOn) == 4;
        if (!four)
        {
            SetUsable(btnBack, false);
            SetUsable(btnCancel, false);
        }
        SetUsable(btnSave, four);
    }

    public void OnSaveClick()
    {
        SaveCategories(Categories);
        Close();
        SetUsable(btnBack, true);
        SetUsable(btnCancel, true);
        SetUsable(btnSave, false);
    }

    /// <summary>The names of the toggles that are on, in toggle order, become "cat1" to "cat4".</summary>
    void SaveCategories(Toggle[] toggles)
    {
        // The slot advances only for toggles that are on: with the first, third, fourth and sixth
        // on, their names go to "cat1", "cat2", "cat3" and "cat4".
        int slot = 0;
        foreach (var toggle in toggles)
        {
            if (!toggle.IsOn) continue;
            if (slot >= LocalFileConnManager.SlotKeys.Length) break;
            Utils.SetPrefString(LocalFileConnManager.SlotKeys[slot++], toggle.Owner.Name);
        }
    }

    public void OnCancelClick() => Close();

    public void OnBackClick() => GoBack();

    protected override void OnUpdate()
    {
        if (PanelManager.Instance.IsBackFor(Find(PanelName), Input)) GoBack();
    }

    void GoBack() => Close();

    /// <summary>Hides the panel and makes the settings panel current again.</summary>
    void Close()
    {
        PanelManager.Instance.Hide(Find(PanelName));
        PanelManager.Instance.currentPanel = Find(Settings.PanelName);
    }

    /// <summary>
    /// The categories offered: the four default names first, then every other word list in the asset folder
    /// whose name is a plain category name, in alphabetical order.
    /// </summary>
    public static List<string> AvailableNames(string assetRoot)
    {
        var names = new List<string>(DefaultNames);
        var folder = Path.Combine(assetRoot, "Dictionary");
        if (!Directory.Exists(folder)) return names;
        // The query runs when AddRange reads it, and Order takes in every file name before
        // yielding one, so the duplicate check sees just the four defaults.
        var others = Directory.EnumerateFiles(folder, "*.txt")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => GameUtils.IsCategoryName(n) && !names.Contains(n, StringComparer.Ordinal))
            .Order(StringComparer.Ordinal);
        names.AddRange(others);
        return names;
    }

    /// <summary>The panel "pnl_Category": back button and title, the category toggles in two columns, Cancel and Save.</summary>
    public static GameObject Build(GameObject canvas, IReadOnlyList<string> names)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var back = UiKit.IconButton(panel, "btnCategoryBack", new Vec2(120, 128), Icons.Back);
        UiKit.Label(panel, "txtCategoryTitle", new RectF(200, 68, Theme.CanvasWidth - 400, 120), "Categories", Theme.TitleSize, bold: true);
        UiKit.Label(panel, "txtCategoryChoose", new RectF(Theme.Margin, 230, Theme.Column, 80), "Choose four categories to play", Theme.Body, color: Theme.LabelText);

        var listObject = panel.AddChild("CategoryList", new RectF(Theme.Margin, 350, Theme.Column, 1200));
        var content = listObject.AddChild("Content", new RectF(0, 0, Theme.Column, 1200));
        listObject.AddComponent<ScrollList>(l =>
        {
            l.Content = content;
            l.Layout = ScrollLayout.Grid;
            l.Columns = 2;
            l.CellSize = new Vec2(Theme.Half, 130);
            l.Spacing = 32;
        });
        // The name serves as both object name and caption; the object name is what gets stored and
        // matched on loading.
        var toggles = names.Select(n => UiKit.Toggle(content, n, new RectF(0, 0, Theme.Half, 130), n, ToggleStyle.Tile)).ToArray();

        float y = Theme.CanvasHeight - 120 - Theme.ButtonHeight;
        var cancel = UiKit.Button(panel, "btnCategoryCancel", new RectF(Theme.Margin, y, Theme.Half, Theme.ButtonHeight), "Cancel");
        var save = UiKit.Button(panel, "btnCategorySave", new RectF(Theme.Margin + Theme.Half + Theme.Gutter, y, Theme.Half, Theme.ButtonHeight), "Save", ButtonStyle.Primary);
        // OnStart enables Back and Cancel if four stored categories are found; Save waits for a
        // toggle change that leaves four on.
        back.Interactable = false;
        cancel.Interactable = false;
        save.Interactable = false;

        var category = panel.AddComponent<Category>(c =>
        {
            c.Categories = toggles;
            c.btnSave = save;
            c.btnBack = back;
            c.btnCancel = cancel;
        });
        foreach (var t in toggles) t.OnValueChanged.AddListener(category.OnToggleChanged);
        UiKit.Bind(back, category.OnBackClick);
        UiKit.Bind(cancel, category.OnCancelClick);
        UiKit.Bind(save, category.OnSaveClick);
        return panel;
    }
}
