/*
 * Runs a small game headed by a built scene, feeds it pointer, text and key input, and checks how
 * fields, buttons, toggles, drop-downs, sheets and scroll lists react. Listeners on the controls
 * write to a list as events fire, so comparing the whole list checks order and absence as well as
 * content. Form and FieldAndDropdown build scenes that several tests use, and the nested
 * components stand in for screens that act in OnCreate or OnUpdate. Tests that click by point, or
 * cover one control with another, depend on the rectangles given in the scene, so moving a control
 * means checking those points too.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

public class UiTests
{
    /// <summary>A canvas with a field, a button beside it, and a popup panel (hidden) covering both.</summary>
    static TestGame Form(List<string> journal)
    {
        return TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                canvas.Rect = new RectF(0, 0, 1080, 1920);
                // The limit of 8 is what the typing and set-from-code tests count on: they send 11
                // and 10 characters and expect 8 to stay.
                var field = canvas.AddChild("Field", new RectF(100, 100, 600, 140)).AddComponent<InputField>(f => f.CharacterLimit = 8);
                field.OnValueChanged.AddListener(t => journal.Add("changed:" + t));
                field.OnEndEdit.AddListener(t => journal.Add("end:" + t));
                var other = canvas.AddChild("Other", new RectF(100, 300, 600, 140)).AddComponent<InputField>();
                // Other reports under its own prefix and has no value-changed listener, so text
                // typed into it shows up in the journal as "end2:" alone.
                other.OnEndEdit.AddListener(t => journal.Add("end2:" + t));
                var button = canvas.AddChild("Go", new RectF(100, 600, 600, 140)).AddComponent<Button>();
                // The entry holds the field's text at the moment of the click, which shows whether
                // the typed text had arrived by then.
                button.OnClick.AddListener(() => journal.Add("click:" + field.Text));
                var popup = canvas.AddChild("Popup", new RectF(0, 0, 1080, 1920));
                popup.AddComponent<Image>();
                // Inside lies at y 1200 to 1340, well clear of Go at 600 to 740, so a press where
                // Go is meets the popup's image and not this button.
                popup.AddChild("Inside", new RectF(100, 1200, 600, 140)).AddComponent<Button>().OnClick.AddListener(() => journal.Add("inside"));
                popup.SetActive(false);
            },
        });
    }

    /// <summary>
    /// Clicking Go both ends the edit in Field and clicks the button. A handler of the click may
    /// read what the edit committed, so the end-edit must come first in the journal.
    /// </summary>
    [Fact]
    public void A_typed_answer_ends_its_edit_before_the_click_that_took_the_focus_away()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Click("Field");
        game.Frame(new InputFrame { Text = "kenya" });
        game.Click("Go");
        Assert.Equal(["changed:kenya", "end:kenya", "click:kenya"], journal);
        Assert.False(game.Component<InputField>("Field").IsFocused);
    }

    /// <summary>A button usable only while the field's last finished edit is "ok": set by the end-edit, or by a frame step.</summary>
    sealed class OkForm : Component
    {
        public InputField? field;
        public Button? go;
        /// <summary>
        /// Picks which of the two places updates the button: the end-edit listener at once when
        /// false, or the next OnUpdate when true.
        /// </summary>
        public bool inFrameStep;
        string committed = "";

        /// <summary>
        /// Both field and go are used without a null check, so the callback given to AddComponent
        /// has to set them; field is needed as soon as OnCreate runs.
        /// </summary>
        protected override void OnCreate() => field!.OnEndEdit.AddListener(t =>
        {
            committed = t;
            if (!inFrameStep) go!.Interactable = committed == "ok";
        });

        protected override void OnUpdate()
        {
            // Here the button changes a step later than the edit's end, so a click decided
            // straight after the end-edit event would still find the old state.
            if (inFrameStep) go!.Interactable = committed == "ok";
        }
    }

    /// <summary>
    /// The "ok" rows pair both ways of updating the button with both values of held, and each
    /// expects one click. The "no" rows show that the click is not simply let through: the button
    /// stays unusable and the count stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, "ok", 1)]
    [InlineData(false, true, "ok", 1)]
    [InlineData(true, false, "ok", 1)]
    [InlineData(true, true, "ok", 1)]
    [InlineData(false, false, "no", 0)]
    [InlineData(true, true, "no", 0)]
    public void A_click_that_ends_an_edit_reads_the_button_after_the_edit(bool inFrameStep, bool held, string typed, int clicks)
    {
        var journal = new List<string>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                var field = canvas.AddChild("Field", new RectF(100, 100, 600, 140)).AddComponent<InputField>();
                // The button starts unusable, so a click can count only if the edit's end is
                // handled before the button's state is read.
                var go = canvas.AddChild("Go", new RectF(100, 600, 600, 140)).AddComponent<Button>(b => b.Interactable = false);
                go.OnClick.AddListener(() => journal.Add("click"));
                canvas.AddComponent<OkForm>(f => (f.field, f.go, f.inFrameStep) = (field, go, inFrameStep));
            },
        });
        game.Click("Field");
        game.Frame(new InputFrame { Text = typed });
        // Even with "ok" typed the button is still off, because the field has the focus and its
        // edit has not ended.
        Assert.False(game.Component<Button>("Go").Interactable);

        // This single click has to end the edit, let OkForm react in its own way and then be
        // judged by the button's new state.
        game.Click("Go", held);
        Assert.Equal(clicks, journal.Count);
        Assert.False(game.Component<InputField>("Field").IsFocused);
        Assert.Equal(typed == "ok", game.Component<Button>("Go").Interactable);
    }

    [Fact]
    public void A_click_that_ends_an_edit_is_dropped_when_the_edit_hides_its_button()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        // This listener is added after the one in Form, which still writes "end:kenya"; hiding Go
        // then leaves the click without a target, so no "click:" entry may follow.
        game.Do(() => game.Component<InputField>("Field").OnEndEdit.AddListener(_ => game.Get("Go").SetActive(false)));
        game.Click("Field");
        game.Frame(new InputFrame { Text = "kenya" });
        game.Click("Go");
        Assert.Equal(["changed:kenya", "end:kenya"], journal);
    }

    [Fact]
    public void Typing_honours_the_limit_backspace_enter_and_tab()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Click("Field");
        // Eleven letters are cut to the eight that fit, and the whole frame raises one change. The
        // tab and newline sent as text do not end the edit: the Backspace that follows still works
        // on Field.
        game.Frame(new InputFrame { Text = "abcdefghijk\t\n" });
        Assert.Equal("abcdefgh", game.TextOf("Field"));
        game.PressKey(Key.Backspace);
        Assert.Equal("abcdefg", game.TextOf("Field"));
        game.PressKey(Key.Tab);
        // Tab sent as a key, unlike the tab character above, ends the edit in Field and moves the
        // focus to Other.
        Assert.True(game.Component<InputField>("Other").IsFocused);
        game.Frame(new InputFrame { Text = "ñé" });
        game.PressKey(Key.Enter);
        // "end:abcdefg" comes from Tab and "end2:ñé" from Enter. Letters beyond ASCII must arrive
        // unchanged.
        Assert.Equal(["changed:abcdefgh", "changed:abcdefg", "end:abcdefg", "end2:ñé"], journal);
    }

    /// <summary>Enter ends the edit and submits the text; Tab, a click elsewhere or a disabled field only end the edit.</summary>
    [Theory]
    [InlineData("enter", true)]
    [InlineData("tab", false)]
    [InlineData("click", false)]
    [InlineData("disabled", false)]
    public void Enter_alone_submits_the_text_after_ending_the_edit(string how, bool submits)
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Do(() => game.Component<InputField>("Field").OnSubmit.AddListener(t => journal.Add("submit:" + t)));
        // Without Enter the edit is left open, so the step chosen below is what ends it.
        game.Type("Field", "hi", pressEnter: false);
        switch (how)
        {
            case "enter": game.PressKey(Key.Enter); break;
            case "tab": game.PressKey(Key.Tab); break;
            case "click": game.Click("Go"); break;
            // Disabling the field is a change from code, not input, so a frame is run after it
            // before the journal is read.
            case "disabled": game.Do(() => game.Component<InputField>("Field").Interactable = false); game.Frame(); break;
        }
        Assert.Equal(submits, journal.Contains("submit:hi"));
        // IndexOf gives -1 for a missing entry, so the first part proves that the edit ended. The
        // order is compared only when a submit is expected, since a missing submit's -1 would make
        // the comparison fail.
        Assert.True(journal.IndexOf("end:hi") >= 0 && (!submits || journal.IndexOf("end:hi") < journal.IndexOf("submit:hi")));
    }

    [Fact]
    public void Text_typed_and_confirmed_in_the_same_frame_is_kept()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Click("Field");
        var frame = new InputFrame { Text = "lion" };
        // Enter travels in the same frame as the text, as happens when input comes faster than
        // frames. The text must be applied first, or the edit would end without "lion".
        frame.Keys.Add(Key.Enter);
        game.Frame(frame);
        Assert.Equal(["changed:lion", "end:lion"], journal);
    }

    [Fact]
    public void Setting_a_field_from_code_applies_the_limit_and_raises_value_changed_only_on_change()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Do(() =>
        {
            var f = game.Component<InputField>("Field");
            // Ten characters are cut to "01234567" and raise one change. The next line sets that
            // same text, so nothing changes and nothing is raised; SetTextWithoutNotify does
            // change the text but stays silent.
            f.Text = "0123456789";
            f.Text = "01234567";
            f.SetTextWithoutNotify("x");
        });
        Assert.Equal(["changed:01234567"], journal);
    }

    [Fact]
    public void A_panel_on_top_takes_the_click_and_nothing_beneath_it_reacts()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Do(() => game.FindAny("Popup")!.SetActive(true));
        // Click by name refuses a covered control by throwing, so the test then presses the bare
        // point to see what the game itself does.
        Assert.Throws<DriverException>(() => game.Click("Go"));
        // This point is the centre of Go: 100 + 600 / 2 = 400 and 600 + 140 / 2 = 670.
        game.ClickAt(new Vec2(400, 670));
        Assert.Empty(journal);
        game.Click("Inside");
        Assert.Equal(["inside"], journal);
    }

    [Fact]
    public void A_button_that_takes_no_input_swallows_the_click_and_a_press_that_slides_off_is_no_click()
    {
        var journal = new List<string>();
        using var game = Form(journal);
        game.Do(() => game.Component<Button>("Go").Interactable = false);
        game.ClickAt(new Vec2(400, 670));
        Assert.Empty(journal);
        game.Do(() => game.Component<Button>("Go").Interactable = true);
        // The press lands on Go, which spans y 600 to 740, and the release at 900 is 160 below its
        // edge. A click needs both on the button, so the journal stays empty.
        game.Frame(new InputFrame { PointerPosition = new Vec2(400, 670), PointerDown = true });
        game.Frame(new InputFrame { PointerPosition = new Vec2(400, 900), PointerUp = true });
        Assert.Empty(journal);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_raise_their_changes()
    {
        var journal = new List<string>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                var group = canvas.AddComponent<ToggleGroup>();
                for (int i = 0; i < 3; i++)
                {
                    // The listener needs its own copy of the index: a lambda captures the loop
                    // variable itself, and every toggle would report 3 once the loop had ended.
                    int n = i;
                    var t = canvas.AddChild("T" + i, new RectF(0, i * 200, 500, 150)).AddComponent<Toggle>(x => x.Group = group);
                    t.OnValueChanged.AddListener(on => journal.Add($"{n}:{on}"));
                }
            },
        });
        game.Click("T0");
        game.Click("T2");
        game.Click("T2"); // a group that may not be empty keeps its choice
        // Choosing T2 switches T0 off before T2 reports that it is on, so a listener does not see
        // two toggles on at once. The second click on T2 adds no entry.
        Assert.Equal(["0:True", "0:False", "2:True"], journal);
        Assert.True(game.Component<Toggle>("T2").IsOn);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_the_chosen_option_raises_value_changed()
    {
        var chosen = new List<int>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var d = ctx.Scene.CreateObject("D").AddComponent<Dropdown>();
                d.Owner.Rect = new RectF(100, 100, 600, 120);
                d.Options.AddRange(["one", "two", "three"]);
                // The event passes the option's index, counted from zero, so choosing "three" puts
                // 2 in the list.
                d.OnValueChanged.AddListener(chosen.Add);
            },
        });
        game.SelectOption("D", 2);
        Assert.Equal([2], chosen);
        Assert.False(game.Component<Dropdown>("D").IsExpanded);
    }

    /// <summary>Shows a popup over the whole canvas on the back key, as a room opens its leave dialog.</summary>
    sealed class PopupOnBack : Component
    {
        public GameObject? popup;

        protected override void OnUpdate()
        {
            // The popup appears in the middle of a frame, during the update, so the focused field
            // or open list beneath it has to be dealt with later in that same frame.
            if (Input.GetBackKeyDown()) popup!.SetActive(true);
        }
    }

    /// <summary>A field and a drop-down side by side, a popup (hidden) over both, and a small notice (hidden) beside them.</summary>
    static TestGame FieldAndDropdown(List<string> journal) => TestGame.Start(new TestGameOptions
    {
        BuildScene = ctx =>
        {
            var canvas = ctx.Scene.CreateObject("Canvas");
            canvas.Rect = new RectF(0, 0, 1080, 1920);
            var field = canvas.AddChild("Field", new RectF(100, 100, 400, 140)).AddComponent<InputField>();
            field.OnEndEdit.AddListener(t => journal.Add("end:" + t));
            var d = canvas.AddChild("D", new RectF(560, 100, 400, 120)).AddComponent<Dropdown>();
            d.Options.AddRange(["4 rounds", "6 rounds", "8 rounds", "12 rounds"]);
            d.OnValueChanged.AddListener(v => journal.Add("chose:" + v));
            // The notice spans y 1500 to 1700, far below the field and the drop-down, so showing
            // it covers neither.
            var notice = canvas.AddChild("Notice", new RectF(100, 1500, 880, 200));
            notice.AddComponent<Image>();
            notice.SetActive(false);
            var popup = canvas.AddChild("Popup", new RectF(0, 0, 1080, 1920));
            popup.AddComponent<Image>();
            popup.AddChild("Stay", new RectF(100, 300, 880, 140)).AddComponent<Button>().OnClick.AddListener(() => journal.Add("stay"));
            // Code has no listener, so ending an edit in it leaves the journal untouched.
            popup.AddChild("Code", new RectF(100, 500, 880, 140)).AddComponent<InputField>();
            popup.SetActive(false);
            canvas.AddComponent<PopupOnBack>(b => b.popup = popup);
        },
    });

    public static TheoryData<bool, bool> CoveredControls => new()
    {
        // field (else drop-down), popup shown by a screen's back routine in the frame (else between frames, as a service event does)
        { true, true }, { true, false }, { false, true }, { false, false },
    };

    [Theory]
    [MemberData(nameof(CoveredControls))]
    public void A_popup_shown_over_the_focused_field_or_the_open_dropdown_takes_them_out_of_play_before_the_frame_is_drawn(bool field, bool byBackKey)
    {
        var journal = new List<string>();
        using var game = FieldAndDropdown(journal);
        // Without Enter the field keeps the focus; in the other case the click leaves the
        // drop-down's list open.
        if (field) game.Type("Field", "Bob", pressEnter: false);
        else game.Click("D");

        if (byBackKey && !field)
        {
            // The back key over the open list closes the list first, and no screen sees that press.
            game.PressBack();
            Assert.False(game.Component<Dropdown>("D").IsExpanded);
            Assert.False(game.IsVisible("Popup"));
        }
        // With the drop-down this is the second back press, as the first went to closing the list.
        // A focused field does not take the press, so there the first one already opens the popup.
        if (byBackKey) game.PressBack();
        else game.Do(() => game.Get("Canvas").Children.First(c => c.Name == "Popup").SetActive(true));
        // When the popup is shown between frames no frame has run yet, so that case is checked
        // after the next one.
        if (byBackKey)
        {
            // The frame that opened the popup ends with the field let go and the list closed, so it is drawn so.
            Assert.False(game.Component<InputField>("Field").IsFocused);
            Assert.False(game.Component<Dropdown>("D").IsExpanded);
        }

        // Typing, Enter and a press on where the list lay, in the next frame.

        var listed = game.Read(() => game.Component<Dropdown>("D").OptionRects(1920)[3].Center);
        // The text and the key would change or submit Field if it still had the focus. The popup
        // is up, so both must go nowhere.
        game.Frame(new InputFrame { Text = "Zed", Keys = { Key.Enter } });
        Assert.Null(game.Context.Ui.Focused);
        Assert.Null(game.Context.Ui.OpenDropdown);
        Assert.Equal(field ? "Bob" : "", game.Component<InputField>("Field").Text);
        game.ClickAt(listed);
        // The covered field ends its edit once and keeps "Bob", while a covered drop-down closes
        // without reporting a choice. The press where the fourth option lay must add nothing.
        Assert.Equal(field ? ["end:Bob"] : [], journal);
        Assert.Equal(0, game.Component<Dropdown>("D").Value);
        // Clicking a button of the popup shows that it takes input normally, so the silence before
        // was not a dead scene.
        game.Click("Stay");
        Assert.Equal("stay", journal[^1]);
    }

    /// <summary>Notes each back press the screen sees.</summary>
    sealed class BackJournal : Component
    {
        public List<string>? journal;

        protected override void OnUpdate()
        {
            if (Input.GetBackKeyDown()) journal!.Add("back");
        }
    }

    /// <summary>An open sheet takes the back key and closes; one that a popup covers stays, and the screens see the press.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_an_open_sheet_on_top_before_any_screen_sees_it(bool covered)
    {
        var journal = new List<string>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                canvas.Rect = new RectF(0, 0, 1080, 1920);
                canvas.AddComponent<BackJournal>(b => b.journal = journal);
                var sheet = canvas.AddChild("Sheet", new RectF(0, 900, 1080, 1020));
                sheet.AddComponent<Image>();
                sheet.AddComponent<Sheet>().OnClosed.AddListener(() => journal.Add("closed"));
                var popup = canvas.AddChild("Popup", new RectF(0, 0, 1080, 1920));
                popup.AddComponent<Image>();
                // When covered, the popup lies over the whole canvas from the start, and the sheet
                // is no longer the topmost thing.
                popup.SetActive(covered);
            },
        });
        game.PressBack();
        // The journal holds one entry for the press: either the sheet used it up and closed, or
        // the screen saw it. Both at once would mean that one press did two things.
        Assert.Equal(covered ? ["back"] : ["closed"], journal);
        Assert.Equal(covered, game.IsVisible("Sheet"));
        game.PressBack();
        // Once the sheet has closed, the second press reaches the screen. A covered sheet lets
        // this one through as well.
        Assert.Equal(covered ? ["back", "back"] : ["closed", "back"], journal);
    }

    [Fact]
    public void Tab_in_a_popup_does_not_move_to_a_field_that_the_popup_covers()
    {
        var journal = new List<string>();
        using var game = FieldAndDropdown(journal);
        game.Do(() => game.Get("Canvas").Children.First(c => c.Name == "Popup").SetActive(true));
        game.Type("Code", "abc", pressEnter: false);
        game.PressKey(Key.Tab);
        // After Tab the focus is in neither field: "XY" is not added to Code, and Field behind the
        // popup gets nothing either.
        game.Frame(new InputFrame { Text = "XY" });
        Assert.Equal("abc", game.Component<InputField>("Code").Text);
        Assert.Equal("", game.Component<InputField>("Field").Text);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_panel_shown_beside_the_focused_field_or_the_open_dropdown_leaves_them_in_play()
    {
        var journal = new List<string>();
        using var game = FieldAndDropdown(journal);
        game.Type("Field", "Bob", pressEnter: false);
        game.Do(() => game.Get("Canvas").Children.First(c => c.Name == "Notice").SetActive(true));
        // The letters are sent without another click on the field, so "Bobby" can come about only
        // if the focus survived the notice.
        game.Frame(new InputFrame { Text = "by" });
        Assert.Equal("Bobby", game.Component<InputField>("Field").Text);
        Assert.True(game.Component<InputField>("Field").IsFocused);
        game.Click("D");
        game.Frame();
        Assert.True(game.Component<Dropdown>("D").IsExpanded);
        game.ClickAt(game.Read(() => game.Component<Dropdown>("D").OptionRects(1920)[3].Center));
        // Clicking the drop-down takes the focus from the field, which is why "end:Bobby" comes
        // before the choice. Index 3 is the fourth option, "12 rounds".
        Assert.Equal(["end:Bobby", "chose:3"], journal);
    }

    [Fact]
    public void A_scroll_list_lays_out_its_rows_and_the_driver_scrolls_a_row_into_view_to_click_it()
    {
        var clicked = new List<int>();
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var list = ctx.Scene.CreateObject("List");
                list.Rect = new RectF(0, 0, 1080, 600);
                var content = list.AddChild("Content");
                list.AddComponent<ScrollList>(l => { l.Content = content; l.Spacing = 20; });
                for (int i = 0; i < 10; i++)
                {
                    int n = i;
                    // The rows give only a height; their position is left to the list, which is
                    // why they can all start at y 0.
                    content.AddChild("Row" + i, new RectF(0, 0, 0, 180)).AddComponent<Button>().OnClick.AddListener(() => clicked.Add(n));
                }
            },
        });
        // The layout is done in a frame, so the rows' positions are read after one has run.
        game.Frame();
        // A row takes 180 plus the spacing of 20, so Row9 starts at 9 * 200 = 1800, far below the
        // 600 high view.
        Assert.Equal(200f * 9, game.Get("Row9").Rect.Y);
        game.Click("Row9");
        Assert.Equal([9], clicked);
        Assert.True(game.Component<ScrollList>("List").Offset > 0);
        // Rows below the list's view are clipped away and cannot be clicked.
        game.Do(() => game.Component<ScrollList>("List").Offset = 0);
        game.Frame();
        // With the offset back at 0, Row4 starts at 4 * 200 = 800, outside the view. ClickAt
        // presses that point without scrolling, unlike Click, so the row must not react.
        Assert.True(game.Get("Row4").WorldRect.Y > 600);
        game.ClickAt(game.Get("Row4").WorldRect.Center);
        Assert.Equal([9], clicked);
        // Row1 spans y 200 to 380, inside the view, so the same kind of press does reach it.
        game.ClickAt(game.Get("Row1").WorldRect.Center);
        Assert.Equal([9, 1], clicked);
    }

    /// <summary>A grid of two columns with a gap between its tiles, and a popup that can cover it.</summary>
    static TestGame Grid() => TestGame.Start(new TestGameOptions
    {
        BuildScene = ctx =>
        {
            var list = ctx.Scene.CreateObject("List");
            list.Rect = new RectF(0, 0, 1000, 600);
            var content = list.AddChild("Content");
            // Two cells and the gap fill the width exactly: 460 + 80 + 460 = 1000. The eight tiles
            // make four rows, more than the 600 high view can show, so there is room to scroll.
            list.AddComponent<ScrollList>(l => { l.Content = content; l.Layout = ScrollLayout.Grid; l.Columns = 2; l.CellSize = new Vec2(460, 300); l.Spacing = 80; });
            for (int i = 0; i < 8; i++) content.AddChild("Tile" + i, new RectF(0, 0, 460, 300)).AddComponent<Button>();
            var popup = ctx.Scene.CreateObject("Popup");
            popup.Rect = new RectF(0, 0, 1080, 1920);
            popup.AddComponent<Image>();
            popup.SetActive(false);
        },
    });

    /// <summary>The wheel and a drag move the list wherever the pointer is in its view: on a tile or between tiles.</summary>
    [Theory]
    [InlineData(230, 150, false)]
    [InlineData(500, 150, false)]
    [InlineData(230, 340, false)]
    [InlineData(500, 150, true)]
    public void The_wheel_and_a_drag_scroll_a_list_from_anywhere_in_its_view_unless_something_covers_it(float x, float y, bool covered)
    {
        // Of the points tried, (230, 150) is the middle of the first tile, x 500 is in the gap
        // between the columns (460 to 540), and y 340 is in the gap below the first row (300 to
        // 380).
        using var game = Grid();
        game.Frame();
        if (covered) game.Do(() => game.FindAny("Popup")!.SetActive(true));
        float Offset() => game.Component<ScrollList>("List").Offset;
        var at = new Vec2(x, y);

        game.Frame(new InputFrame { PointerPosition = at, Wheel = -1 });
        float wheeled = Offset();
        // The list starts at 0, so an offset still at 0 means that the wheel did nothing, which is
        // right only under the popup.
        Assert.Equal(covered, wheeled == 0);

        game.Frame(new InputFrame { PointerPosition = at, PointerDown = true });
        // This frame carries neither a press nor a release: the pointer is held while it moves up
        // by 60, which makes it a drag.
        game.Frame(new InputFrame { PointerPosition = at with { Y = y - 60 } });
        game.Frame(new InputFrame { PointerPosition = at with { Y = y - 60 }, PointerUp = true });
        // The offset is compared with where the wheel left it, not with 0, so the drag is judged
        // on its own.
        Assert.Equal(covered, Offset() == wheeled);
    }
}
