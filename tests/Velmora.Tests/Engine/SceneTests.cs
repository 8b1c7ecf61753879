/*
 * Pins down the scene's contract: the order of component callbacks, finding objects by name,
 * single instances and the handling of a failing component. The tests build a small tree in
 * BuildScene, move the game on with Do and Frame, and compare a journal that several Probe
 * components share. Since the journal is one list, it shows the order between components as well
 * as within one. A test clears it between steps so that the next comparison holds only the new
 * callbacks.
 */
using Velmora.Engine;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

/// <summary>Records the callbacks it gets, in one shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    /// <summary>
    /// Runs after the update has been noted, so whatever it causes in other components stands later
    /// in the journal.
    /// </summary>
    public Action<Probe>? OnEachFrame;
    public bool ThrowInUpdate;

    void Note(string what) => Journal.Add($"{Tag}:{what}");
    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate()
    {
        Note("update");
        // The note is already written, so the journal shows the update even in a frame that fails.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
        OnEachFrame?.Invoke(this);
    }
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}

/// <summary>
/// Keeps the result of its claim, which stays readable through the reference after its object has
/// been destroyed.
/// </summary>
public sealed class Only : Component
{
    public bool Claimed;
    protected override void OnCreate() => Claimed = ClaimSingleInstance(this);
}

public class SceneTests
{
    [Fact]
    public void A_second_copy_of_a_single_instance_destroys_its_own_object()
    {
        Only? first = null, second = null;
        using var game = Engine(ctx =>
        {
            first = ctx.Scene.CreateObject("A").AddComponent<Only>();
            second = ctx.Scene.CreateObject("B").AddComponent<Only>();
        });
        Assert.True(first!.Claimed);
        Assert.False(second!.Claimed);
        Assert.Same(first, game.Context.Instances.Get<Only>());
        // Looks among hidden objects too, so that B is shown to be gone and not just switched off.
        Assert.Null(game.Context.Scene.FindIncludingInactive("B"));
        Assert.NotNull(game.Context.Scene.Find("A"));
    }

    static TestGame Engine(Action<GameContext> build) => TestGame.Start(new TestGameOptions { BuildScene = build });

    [Fact]
    public void Find_gives_the_first_shown_object_of_the_name_in_scene_order_passing_hidden_ones_and_those_beneath_hidden_parents()
    {
        GameObject? shown = null, deeper = null;
        using var game = Engine(ctx =>
        {
            var root = ctx.Scene.CreateObject("Root");
            var hiddenPanel = root.AddChild("Hidden");
            // This row is active itself; only its parent is hidden, and that must be enough to
            // pass over it.
            hiddenPanel.AddChild("Row");
            hiddenPanel.SetActive(false);
            var hiddenRow = root.AddChild("Row");
            hiddenRow.SetActive(false);
            var panel = root.AddChild("Panel");
            // Sits deeper than the last row but comes earlier, because the search goes through
            // Panel's whole subtree before Panel's next sibling.
            deeper = panel.AddChild("Card").AddChild("Row");
            shown = root.AddChild("Row");
        });
        Assert.Same(deeper, game.Context.Scene.Find("Row"));
        // Hides Card, the parent, while the row's own flag stays on; the search then moves on to
        // the last row.
        game.Do(() => deeper!.Parent!.SetActive(false));
        Assert.Same(shown, game.Context.Scene.Find("Row"));
        game.Do(() => Component.Destroy(shown));
        game.Frame();
        Assert.Null(game.Context.Scene.Find("Row"));
        Assert.Null(game.Context.Scene.Find("Nothing"));
    }

    [Fact]
    public void Callbacks_come_in_order_creation_for_all_then_enable_start_and_frames_for_active_ones()
    {
        var journal = new List<string>();
        Probe? hidden = null;
        using var game = Engine(ctx =>
        {
            var root = ctx.Scene.CreateObject("Root");
            root.AddComponent<Probe>(p => { p.Tag = "a"; p.Journal = journal; });
            var off = root.AddChild("Off");
            hidden = off.AddComponent<Probe>(p => { p.Tag = "b"; p.Journal = journal; });
            off.SetActive(false);
        });
        // Off was still active when b was added, yet b gets no enable: the callbacks go by the
        // state at the end of the build, and a hidden component is created all the same.
        Assert.Equal(["a:create", "a:enable", "b:create"], journal);

        game.Frames(2);
        Assert.Equal(["a:create", "a:enable", "b:create", "a:start", "a:update", "a:update"], journal);

        journal.Clear();
        game.Do(() => hidden!.Owner.SetActive(true));
        game.Frame();
        // The enable comes from SetActive itself. In the frame, b's start runs before a's update
        // although a stands earlier in the scene, so starts go ahead of updates.
        Assert.Equal(["b:enable", "b:start", "a:update", "b:update"], journal);

        journal.Clear();
        game.Do(() => hidden!.Owner.Parent!.SetActive(false));
        game.Frame();
        // Hiding the parent disables the child's component too, and neither is updated in the
        // frame that follows.
        Assert.Equal(["a:disable", "b:disable"], journal);

        journal.Clear();
        game.Do(() => Component.Destroy(hidden!.Owner.Parent));
        game.Frame();
        // Both were already disabled, so destroying them brings no second disable; the parent
        // comes before the child.
        Assert.Equal(["a:destroy", "b:destroy"], journal);
    }

    [Fact]
    public void Frame_callbacks_run_in_scene_order_and_an_object_hidden_earlier_in_the_frame_is_skipped()
    {
        var journal = new List<string>();
        using var game = Engine(ctx =>
        {
            var canvas = ctx.Scene.CreateObject("Canvas");
            var first = canvas.AddChild("First");
            var second = canvas.AddChild("Second");
            var third = canvas.AddChild("Third");
            // The first component hides the third in the middle of the frame, before the third's
            // turn to update.
            first.AddComponent<Probe>(p => { p.Tag = "1"; p.Journal = journal; p.OnEachFrame = _ => third.SetActive(false); });
            second.AddComponent<Probe>(p => { p.Tag = "2"; p.Journal = journal; });
            third.AddComponent<Probe>(p => { p.Tag = "3"; p.Journal = journal; });
        });
        game.Frame();
        // The first frame used up the starts and left the third hidden, so the journal from here
        // on shows just one show-and-hide round.
        journal.Clear();
        game.Do(() => game.FindAny("Third")!.SetActive(true));
        game.Frame();
        // The disable stands between the two updates because SetActive acts at once, inside the
        // first one's update. The third gets no update in that frame.
        Assert.Equal(["3:enable", "1:update", "3:disable", "2:update"], journal);
    }

    [Fact]
    public void Find_by_name_sees_only_active_objects_and_canvas_children_keep_their_order()
    {
        using var game = Engine(ctx =>
        {
            var canvas = ctx.Scene.CreateObject("Canvas");
            foreach (var n in new[] { "A", "B", "C" }) canvas.AddChild(n);
            canvas.Children[1].SetActive(false);
            // A second "A", later in scene order, which may only be found once the first one is
            // hidden.
            canvas.Children[2].AddChild("A");
        });
        game.Do(() =>
        {
            var scene = game.Context.Scene;
            Assert.Null(scene.Find("B"));
            Assert.NotNull(scene.FindIncludingInactive("B"));
            Assert.Same(scene.Find("Canvas")!.Children[0], scene.Find("A"));
            // Hiding B takes it out of the search by name but not out of its parent's children, so
            // the positions of the others do not shift.
            Assert.Equal(["A", "B", "C"], scene.Find("Canvas")!.Children.Select(c => c.Name));
            scene.Find("Canvas")!.Children[0].SetActive(false);
            // The hidden first one is skipped; the one inside C is found.
            Assert.Equal("C", scene.Find("A")!.Parent!.Name);
        });
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var game = Engine(ctx =>
        {
            var root = ctx.Scene.CreateObject("Root");
            // The failing component comes first, so the good one is updated only if the exception
            // is caught between the two.
            root.AddComponent<Probe>(p => { p.Tag = "bad"; p.Journal = journal; p.ThrowInUpdate = true; });
            root.AddComponent<Probe>(p => { p.Tag = "good"; p.Journal = journal; });
        });
        game.Frames(2);
        Assert.Equal(2, journal.Count(j => j == "good:update"));
        Assert.True(game.Log.Contains("boom"));
    }

    [Fact]
    public void A_component_added_while_running_is_created_at_once_with_its_fields_set()
    {
        var journal = new List<string>();
        using var game = Engine(ctx => ctx.Scene.CreateObject("Root"));
        game.Do(() => game.Get("Root").AddComponent<Probe>(p => { p.Tag = "late"; p.Journal = journal; }));
        // No frame has run yet. The tag is already in the create note, which shows that the setup
        // function runs before OnCreate.
        Assert.Equal(["late:create", "late:enable"], journal);
        game.Frame();
        Assert.Equal(["late:create", "late:enable", "late:start", "late:update"], journal);
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_single_instances()
    {
        using var a = TestGame.Start(new TestGameOptions { Name = "a" });
        using var b = TestGame.Start(new TestGameOptions { Name = "b" });
        // The same static property is read inside either game and must give that game's own
        // object.
        var ma = a.Read(() => Velmora.Foundation.Master.instance);
        var mb = b.Read(() => Velmora.Foundation.Master.instance);
        Assert.NotNull(ma);
        Assert.NotNull(mb);
        Assert.NotSame(ma, mb);
        // The same must hold for stored preferences: a value set in one game stays unseen in the
        // other.
        a.Do(() => Velmora.Foundation.GameUtils.Instance.SetPrefString("nick", "Ann"));
        Assert.NotEqual("Ann", b.Read(() => Velmora.Foundation.GameUtils.Instance.GetPrefString("nick")));
    }
}
