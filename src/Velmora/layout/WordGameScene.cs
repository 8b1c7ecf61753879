using Velmora.Online;
using Velmora.WordGame;

namespace Velmora.Layout;

/// <summary>
/// The word game's panels: the category choice, the time trial's duration picker and rules, the letter picker,
/// the time-trial screen, its pause and game-over panel, and the unlock popup.
/// </summary>
public static class WordGameScene
{
    public static void Build(SceneBuilder scene)
    {
        var canvas = scene.Canvas;
        var category = scene.Add(Category.Build(canvas, Category.AvailableNames(scene.Context.Assets.Root)));
        var duration = scene.Add(TimeTrialMode.Build(canvas));
        scene.Add(TimeTrialRules.Build(canvas));
        var picker = scene.Add(AlphaSelect.Build(canvas));
        var round = scene.Add(GamePlayStart.Build(canvas));
        var pause = scene.Add(Pause.Build(canvas));
        scene.Add(UnlockTimeTrialMode.Build(canvas));
        _ = category;

        duration.GetComponent<TimeTrialMode>()!.AlphaSelect = picker;
        var alpha = picker.GetComponent<AlphaSelect>()!;
        alpha.gameplayDefault = round;
        alpha.timeOpt = duration;
        var screen = round.GetComponent<GamePlayStart>()!;
        screen.gameOver = pause;
        screen.pause = pause;
        screen.alphaSelect = picker;
        screen.buttonPlay = pause.FindChild("btnResume");
        screen.buttonReplay = pause.FindChild("btnReplay");
        pause.GetComponent<Pause>()!.timePicker = duration;
        scene.Link(() => alpha.leave = scene[Leave.PanelName]);
    }
}
