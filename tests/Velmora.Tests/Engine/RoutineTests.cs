/*
 * Checks when a routine moves on, measured against frames, the time scale and the state of its
 * owner. Start builds a scene with one Runner, Steps is the routine under test, and it writes its
 * progress to Runner.Marks, which the tests compare after moving the game on.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

public sealed class Runner : Component
{
    public List<string> Marks = new();
}

public class RoutineTests
{
    /// <summary>
    /// The caller owns the game and must dispose it. One frame has run by then, so the routines
    /// begin in a scene that is already running.
    /// </summary>
    static (TestGame game, Runner runner) Start()
    {
        Runner? runner = null;
        var game = TestGame.Start(new TestGameOptions { BuildScene = ctx => runner = ctx.Scene.CreateObject("R").AddComponent<Runner>() });
        game.Frame();
        return (game, runner!);
    }

    /// <summary>
    /// Leaves a mark such as "1@7" (step 1 in frame 7) before a wait, and "done" after the last
    /// one. The wait comes from a function so that a step gets a fresh one; a null wait lasts one
    /// frame.
    /// </summary>
    static IEnumerator Steps(Runner r, Func<Wait?> wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            r.Marks.Add($"{i}@{r.Context.Time.FrameCount}");
            yield return wait();
        }
        r.Marks.Add("done");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_every_wait_takes_at_least_one_frame()
    {
        var (game, r) = Start();
        using var _ = game;
        long f0 = game.Context.Time.FrameCount;
        game.Do(() => r.StartRoutine(Steps(r, () => Wait.Seconds(0), 3)));
        Assert.Equal([$"0@{f0}"], r.Marks);
        game.Frames(3);
        // Three waits take three frames: marks 1 and 2 come in the first two, and "done" in the
        // third.
        Assert.Equal([$"0@{f0}", $"1@{f0 + 1}", $"2@{f0 + 2}", "done"], r.Marks);
    }

    [Theory]
    [InlineData(false, 0f, false)] // game time stands still at time scale 0
    [InlineData(true, 0f, true)]   // real time goes on
    [InlineData(false, 1f, true)]
    [InlineData(false, 0.5f, false)] // half speed: one real second is half a game second
    public void Waits_count_game_time_or_real_time(bool real, float timeScale, bool doneAfterOneSecond)
    {
        var (game, r) = Start();
        using var _ = game;
        game.Do(() =>
        {
            game.Context.Time.TimeScale = timeScale;
            r.StartRoutine(Steps(r, () => real ? Wait.RealSeconds(0.9f) : Wait.Seconds(0.9f), 1));
        });
        // The wait is 0.9 seconds. At scale 0.5 one real second gives 0.5 game seconds, which is
        // too short; at scale 1 it gives 1.0, which is enough.
        game.Advance(1f);
        Assert.Equal(doneAfterOneSecond, r.Marks.Contains("done"));
    }

    [Fact]
    public void A_stopped_routine_does_not_resume_and_can_be_started_again()
    {
        var (game, r) = Start();
        using var _ = game;
        Routine? handle = null;
        game.Do(() => handle = r.StartRoutine(Steps(r, () => null, 5)));
        game.Frame();
        game.Do(() => r.StopRoutine(handle));
        game.Frames(10);
        // One mark comes from the start and one from the single frame; the ten frames after the
        // stop add none.
        Assert.Equal(2, r.Marks.Count);
        Assert.False(handle!.IsRunning);

        r.Marks.Clear();
        game.Do(() => handle = r.StartRoutine(Steps(r, () => null, 2)));
        game.Frames(3);
        Assert.Equal("done", r.Marks[^1]);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_routines()
    {
        var (game, r) = Start();
        using var _ = game;
        game.Do(() => r.StartRoutine(Steps(r, () => null, 5)));
        game.Do(() => r.Owner.SetActive(false));
        // The owner is shown again before a frame runs, so the single mark means that hiding ended
        // the routine and did not merely pause it.
        game.Do(() => r.Owner.SetActive(true));
        game.Frames(6);
        Assert.Single(r.Marks);
    }

    [Fact]
    public void Wait_until_checks_once_a_frame()
    {
        var (game, r) = Start();
        using var _ = game;
        bool go = false;
        game.Do(() => r.StartRoutine(Steps(r, () => Wait.Until(() => go), 1)));
        game.Frames(5);
        Assert.DoesNotContain("done", r.Marks);
        go = true;
        game.Frame();
        Assert.Contains("done", r.Marks);
    }
}
