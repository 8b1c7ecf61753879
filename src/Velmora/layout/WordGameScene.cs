namespace Velmora.Layout;

/// <summary>The word game's panels: the letter picker, the category choice and the time trial.</summary>
public static class WordGameScene
{
    public static void Build(SceneBuilder scene)
    {
        _ = scene;
    }
}
