/*
 * Checks the animated indicator components: the fill that follows an angle, the steady and the
 * stepping turn, and the scale tween. Scene builds a game holding one radially filled picture and
 * lets the test attach the component it needs; the test then advances frames with a chosen dt and
 * reads rotation, scale or fill back. Pure functions such as FillFor and EaseInSine are checked
 * directly. Several tests set the time scale to zero and expect the state to stand still.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class IndicatorTests
{
    /// <summary>
    /// The values fit |180 - angle| / 360 once the angle is brought into one turn: 450 becomes 90
    /// and gives 90 / 360 = 0.25, and -90 becomes 270 with the same result. NaN is treated like
    /// angle 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(90f, 0.25f)]
    [InlineData(180f, 0f)]
    [InlineData(270f, 0.25f)]
    [InlineData(360f, 0.5f)]
    [InlineData(450f, 0.25f)]
    [InlineData(-90f, 0.25f)]
    [InlineData(-720f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void The_fill_follows_the_angle_taken_into_one_turn_first(float degrees, float fill)
    {
        Assert.Equal(fill, QzFillAmount.FillFor(degrees), 4);
    }

    /// <summary>A scene of one picture carrying the given indicator components.</summary>
    static TestGame Scene(Action<GameObject> add) => TestGame.Start(new TestGameOptions
    {
        BuildScene = ctx =>
        {
            var o = ctx.Scene.CreateObject("Indicator");
            o.Rect = new RectF(0, 0, 100, 100);
            // The picture is added before the component under test, so a component that works on
            // the image finds it on the same object.
            o.AddComponent<Image>(i => i.Fill = FillMethod.Radial360);
            add(o);
        },
    });

    static GameObject Indicator(TestGame g) => g.FindAny("Indicator")!;

    [Fact]
    public void A_picture_turned_to_90_or_270_degrees_shows_a_quarter()
    {
        using var game = Scene(o => o.AddComponent<QzFillAmount>());
        foreach (var z in new[] { 90f, 270f })
        {
            // Turn adds to the present angle, so the difference is passed. Passing z alone would
            // make the second round 90 + 270 = 360, where the fill is 0.5 and not 0.25.
            game.Do(() => QzRotate.Turn(Indicator(game), z - QzRotate.ZAngle(Indicator(game))));
            game.Frame();
            Assert.Equal(0.25f, game.Component<Image>("Indicator").FillAmount, 3);
        }
    }

    [Fact]
    public void The_steady_turn_follows_game_time_and_stops_at_time_scale_zero()
    {
        using var game = Scene(o => o.AddComponent<QzRotate>(r => r.rotateSpeed = 90));
        game.Frames(30, dt: 0.1f);
        // Thirty frames of 0.1 s at 90 degrees a second turn 270 degrees; the angle reads 360 -
        // 270 = 90 because the turn lowers it.
        Assert.Equal(90f, QzRotate.ZAngle(Indicator(game)), 1);

        game.Context.Time.TimeScale = 0;
        var before = Indicator(game).Rotation;
        game.Frames(10, dt: 0.1f);
        Assert.Equal(before, Indicator(game).Rotation);
    }

    [Fact]
    public void The_skipping_turn_jumps_one_step_each_step_time_and_stops_at_time_scale_zero()
    {
        using var game = Scene(o => o.AddComponent<QzRotateSkip>());
        game.Frames(11, dt: 0.1f);
        // The turn lowers the angle, so 360 minus the angle is the distance covered: 315 means one
        // step of 45. The remainder drops full turns, so 0 would mean no visible turn, and
        // rounding can give 8 just short of a full circle.
        var steps = (int)Math.Round((360f - QzRotate.ZAngle(Indicator(game))) % 360f / 45f);
        Assert.InRange(steps, 1, 8);

        game.Context.Time.TimeScale = 0;
        var before = Indicator(game).Rotation;
        game.Frames(10, dt: 0.1f);
        Assert.Equal(before, Indicator(game).Rotation);
    }

    /// <summary>
    /// With no positive step time, a loop that uses up elapsed time step by step would never
    /// finish. One step a frame gives at most 4 x 45 = 180 degrees in four frames, and the lower
    /// bound asks for at least one step.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_step_time_turns_once_a_frame_without_hanging(float skip)
    {
        using var game = Scene(o => o.AddComponent<QzRotateSkip>(r => r.skipTime = skip));
        game.Frames(4);
        var turned = (360f - QzRotate.ZAngle(Indicator(game))) % 360f;
        Assert.InRange(turned, 45f, 180f);
    }

    [Fact]
    public void The_scale_tween_waits_its_delay_then_goes_to_the_target_and_back()
    {
        using var game = Scene(o => o.AddComponent<QzScaleTween>(t => { t.delay = 1f; t.scaleSize = new Vec2(2, 2); t.animatTime = 0.5f; }));
        // Five frames of 0.2 s add up to the 1 s delay, at which point the scale must still be
        // untouched.
        game.Frames(5, dt: 0.2f);
        Assert.Equal(Vec2.One, Indicator(game).LocalScale);

        // With 0.5 s for each direction, three frames of 0.25 s bring the scale close to 2, and
        // two more bring it back near 1. The ranges leave room for where exactly a frame falls.
        game.Frames(3, dt: 0.25f);
        Assert.InRange(Indicator(game).LocalScale.X, 1.9f, 2f);
        game.Frames(2, dt: 0.25f);
        Assert.InRange(Indicator(game).LocalScale.X, 1f, 1.1f);
    }

    /// <summary>
    /// The curve is 1 - cos(t x pi / 2): halfway it gives 1 - 0.7071 = 0.2929, well below the 0.5
    /// of a linear course.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.2929f)]
    [InlineData(1f, 1f)]
    public void The_ease_in_sine_curve_starts_slow(float t, float eased)
    {
        Assert.Equal(eased, QzScaleTween.EaseInSine(t), 3);
    }

    /// <summary>
    /// A duration of zero or less leaves no progress to compute, so the scale goes straight to its
    /// target; ten frames later it must not have swung back.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_zero_tween_time_takes_the_target_at_once_and_stays(float time)
    {
        using var game = Scene(o => o.AddComponent<QzScaleTween>(t => { t.scaleSize = new Vec2(3, 3); t.animatTime = time; }));
        game.Frames(10);
        Assert.Equal(new Vec2(3, 3), Indicator(game).LocalScale);
    }

    [Fact]
    public void The_scale_tween_stops_advancing_at_time_scale_zero()
    {
        using var game = Scene(o => o.AddComponent<QzScaleTween>(t => { t.scaleSize = new Vec2(2, 2); t.animatTime = 1f; }));
        game.Frames(3, dt: 0.1f);
        // Time stops 0.3 s into a 1 s tween, so the scale is frozen on its way and not at an end
        // where it might rest anyway.
        game.Context.Time.TimeScale = 0;
        var before = Indicator(game).LocalScale;
        game.Frames(10, dt: 0.1f);
        Assert.Equal(before, Indicator(game).LocalScale);
    }
    [Theory]
    [InlineData("skip", 0f)]
    [InlineData("tween", 0f)]
    [InlineData("tween", 1f)]
    public void An_indicator_hidden_and_shown_again_goes_on_animating(string kind, float delay)
    {
        using var game = Scene(o =>
        {
            if (kind == "skip") o.AddComponent<QzRotateSkip>();
            else o.AddComponent<QzScaleTween>(t => { t.delay = delay; t.scaleSize = new Vec2(2, 2); t.animatTime = 1f; });
        });
        object State() => kind == "skip" ? Indicator(game).Rotation : Indicator(game).LocalScale;

        // With the 1 s delay the tween is hidden after 0.5 s, still waiting. It is then given 0.8
        // s more, so a delay that began afresh on showing would not have ended and the scale would
        // not have moved.
        game.Frames(5, dt: 0.1f);
        game.Do(() => Indicator(game).SetActive(false));
        game.Frames(5, dt: 0.1f);
        var hidden = State();
        game.Do(() => Indicator(game).SetActive(true));
        // Three steps of the skipping turn (eight would come full circle); enough for the tween to end its delay.
        game.Frames(kind == "skip" ? 3 : 8, dt: 0.1f);
        Assert.NotEqual(hidden, State());
    }
}
