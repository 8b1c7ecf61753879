/*
 * Checks the text, picture, score and music helpers of GameUtils, and the SoundManager that plays
 * sounds by name, inside a started TestGame. Most calls run through game.Read, which hands back a
 * value, or game.Do, which changes something; sound tests then move time with Advance or Frame.
 * Results are judged from return values, from the log and from the silent audio voices, whose
 * PlayCount and Position show what would have been heard. The first class shares one game between
 * its members, while the sound tests build their own scene with WithSounds.
 */
using Velmora.Engine.Imaging;
using Velmora.Foundation;
using Velmora.TestKit;

namespace Velmora.Tests.Foundation;

public class GameUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own game
    /// and log. The log checks below rely on that: an error logged by one case cannot satisfy
    /// another.
    /// </summary>
    readonly TestGame game = TestGame.Start();
    /// <summary>
    /// Fetched anew on each use through game.Read. Several tests use it inside another game.Read,
    /// so Read must allow nesting.
    /// </summary>
    GameUtils U => game.Read(() => GameUtils.Instance);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The width counts the minus sign as a character: -5 is two characters, so width 4 puts two
    /// zeros before the sign. A number wider than the width comes back whole.
    /// </summary>
    [Theory]
    [InlineData(7, 6, "000007")]
    [InlineData(1234567, 6, "1234567")]
    [InlineData(-5, 4, "00-5")]
    [InlineData(42, 2, "42")]
    [InlineData(0, 8, "00000000")]
    public void PadNumber_fills_on_the_left_up_to_the_width(int value, int width, string expected) =>
        Assert.Equal(expected, game.Read(() => U.PadNumber(value, width, '0')));

    [Theory]
    [InlineData(5, "abcde", "abcde")]
    [InlineData(5, "abcdef", "abcde")]
    [InlineData(20, "", "")]
    public void Truncate_keeps_the_first_characters(int max, string text, string expected) =>
        Assert.Equal(expected, U.Truncate(max, text));

    /// <summary>
    /// "_a__b_" has empty parts at both ends and between the doubled separators; they vanish and
    /// two parts remain. With "::" the single colon in "b:c" is ordinary text.
    /// </summary>
    [Theory]
    [InlineData("_a__b_", "_", new[] { "a", "b" })]
    [InlineData("a::b:c", "::", new[] { "a", "b:c" })]
    [InlineData("avatar_12", "_", new[] { "avatar", "12" })]
    [InlineData("", ";", new string[0])]
    public void SplitText_drops_empty_parts_and_splits_only_at_the_whole_separator(string text, string sep, string[] parts) =>
        Assert.Equal(parts, U.SplitText(text, sep));

    [Fact]
    public void SplitPart_gives_the_part_or_nothing_when_there_is_none()
    {
        Assert.Equal("picture", U.SplitPart("Ann;picture", ";", 1));
        // An index past the last part and a negative one both give an empty string instead of
        // throwing.
        Assert.Equal("", U.SplitPart("Ann", ";", 3));
        Assert.Equal("", U.SplitPart("Ann", ";", -1));
    }

    [Fact]
    public void RemoveAllSpace_removes_every_kind_of_white_space()
    {
        // Covers the tab, the no-break space, the em space and the newline as well as the plain
        // space; the underscore stays.
        Assert.Equal("new_york", U.RemoveAllSpace(" new\t_york\u00A0\u2003\n"));
        Assert.Equal("a;b", U.JoinWithSemicolon(["a", "b"]));
        Assert.Equal("", U.JoinWithSemicolon([]));
    }

    /// <summary>
    /// Order does not matter: 5, 10, 10 is tied at the top although the first score is lower, while
    /// 10, 5, 5 is tied only for second place.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10, 5 }, true)]
    [InlineData(new[] { 10, 5, 5 }, false)]
    [InlineData(new[] { 5, 10, 10 }, true)]
    [InlineData(new[] { 3 }, false)]
    [InlineData(new int[0], false)]
    public void GameTied_compares_the_two_highest_scores(int[] scores, bool tied)
    {
        // The index makes the keys unique, so equal scores can stand side by side in the
        // dictionary.
        var table = scores.Select((s, i) => ("p" + i, s)).ToDictionary(x => x.Item1, x => x.s);
        Assert.Equal(tied, game.Read(() => U.GameTied(table)));
        // Fewer than two scores also give false, and the logged error tells that case from a real
        // lead. With two or more scores the error must be absent.
        Assert.Equal(scores.Length < 2, game.Log.Contains("Error at check tiebreaker"));
    }

    [Fact]
    public void The_small_list_helpers()
    {
        // "b" is in the first list twice but in the result once, so duplicates go as well as the
        // excluded names.
        Assert.Equal(["b", "d"], U.ListExcept(["b", "a", "b", "d"], ["a", "c"]));
        // The values 1, 1, 2 give 1, not the 2 entries that share the value.
        Assert.Equal(1, U.CountDuplicateDictionaryValues(new() { ["x"] = 1, ["y"] = 1, ["z"] = 2 }));
        var l = new List<string> { "a" };
        U.ClearList(l);
        Assert.Empty(l);
        Assert.True(U.StringEquals("New_York", "New_York"));
        Assert.False(U.StringEquals("new_york", "New_York"));
        Assert.True(U.IntEquals(3, 3));
        Assert.Equal(["Names", "Places", "Animals", "Things"], game.Read(() => U.GetCategoryNames()));
    }

    [Fact]
    public void Music_operations_do_nothing_while_music_is_off()
    {
        // The preference is stored before the calls because they consult it: with "n", neither may
        // start a voice.
        game.Do(() =>
        {
            U.SetPrefString("music", "n");
            U.SwitchMusic(true);
            U.PlayMenuMusic();
        });
        var sm = game.Read(() => SoundManager.instance!);
        Assert.Equal(0, StartupDefaultsTests.VoiceOf(sm, "gameplay").PlayCount);

        game.Do(() =>
        {
            U.SetPrefString("music", "y");
            U.SwitchMusic(true);
        });
        Assert.Equal(1, StartupDefaultsTests.VoiceOf(sm, "gameplay").PlayCount);
        game.Do(() => U.SwitchMusic(false));
        // The menu voice played once at start-up, when music is on by default, and once more for
        // SwitchMusic(false). A play from PlayMenuMusic while music was off would make this 3.
        Assert.Equal(2, StartupDefaultsTests.VoiceOf(sm, "menu").PlayCount);
    }

    static string PngBase64(int w, int h) => Convert.ToBase64String(Png.Encode(new Texture(w, h)));

    [Fact]
    public void A_picture_from_another_player_is_decoded_when_it_is_a_small_png()
    {
        var tex = game.Read(() => U.TextureFromBase64(PngBase64(64, 48)));
        Assert.NotNull(tex);
        // Source tells a decoded picture, marked "base64", from the default one, which carries
        // DefaultAvatarPath.
        Assert.Equal((64, 48, "base64"), (tex.Width, tex.Height, tex.Source));
        var back = game.Read(() => U.TextureFromBase64(U.TextureToBase64(tex)));
        Assert.Equal((64, 48), (back!.Width, back.Height));
    }

    /// <summary>
    /// The entries fail for different reasons: no text, bad base64, bytes that are no PNG, a
    /// picture 513 wide, a cut file, and text over the length limit. The cut keeps 40 bytes; a
    /// PNG's signature and header chunk take 8 + 25 = 33, so the size can be read but the image
    /// data is missing.
    /// </summary>
    public static TheoryData<string?> BadPictures => new()
    {
        null,
        "",
        "%%% not base64 %%%",
        Convert.ToBase64String("GIF89a not a png"u8.ToArray()),
        PngBase64(513, 10),
        Convert.ToBase64String(Png.Encode(new Texture(8, 8)).Take(40).ToArray()),
        new string('A', GameUtils.MaxPictureTextLength + 4),
        // A picture too large for a published nickname, which the service would not pass on.
        NoisePngBase64(160, 160),
    };

    [Fact]
    public void A_deflate_bomb_small_enough_for_a_nickname_gives_the_default_picture()
    {
        // 64x64 declared, 48 MiB of image data.
        var bomb = Convert.ToBase64String(Velmora.Tests.Engine.PngTests.WithImageData(64, 64, 48L << 20));
        // The text must pass the length limit, or it would be refused for its length and the test
        // would say nothing about the inflated data.
        Assert.InRange(bomb.Length, 1, GameUtils.MaxPictureTextLength);
        var tex = game.Read(() => U.TextureFromBase64(bomb));
        Assert.True(tex is null || tex.Source == GameUtils.DefaultAvatarPath);
    }

    static string NoisePngBase64(int w, int h)
    {
        var tex = new Texture(w, h);
        // Random pixels hardly compress, so a picture of modest size still gives a long text. The
        // fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(tex.Pixels);
        return Convert.ToBase64String(Png.Encode(tex));
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Anything_else_gives_the_default_avatar_picture_and_never_throws(string? text)
    {
        var tex = game.Read(() => U.TextureFromBase64(text));
        Assert.True(tex is null || tex.Source == GameUtils.DefaultAvatarPath);
        // The fallback must also leave a trace in the log, so a bad picture is not swallowed
        // silently.
        Assert.True(game.Log.Contains("could not be read"));
    }
}

public class SoundManagerTests
{
    /// <summary>
    /// Two sounds are both named "click" but have different clips, so a test can see which of them
    /// a name reaches. The menu clip loops and is far longer than the clicks.
    /// </summary>
    static TestGame WithSounds(bool device = true) => TestGame.Start(new TestGameOptions
    {
        SoundDevice = device,
        BuildScene = ctx => ctx.Scene.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.sounds =
        [
            new Sound { name = "menu", clip = new Velmora.Engine.Audio.AudioClip("menu", null, 10), loop = true },
            new Sound { name = "click", clip = new Velmora.Engine.Audio.AudioClip("click", null, 0.1f) },
            new Sound { name = "click", clip = new Velmora.Engine.Audio.AudioClip("click2", null, 0.1f) },
        ]),
    });

    /// <summary>
    /// Looks a sound up by index, since a name cannot tell the two clicks apart. The cast holds
    /// only with the silent audio backend.
    /// </summary>
    static Velmora.Engine.Audio.SilentAudioBackend.SilentVoice V(SoundManager sm, int i) =>
        (Velmora.Engine.Audio.SilentAudioBackend.SilentVoice)sm.sounds[i].source!.CurrentVoice!;

    [Fact]
    public void Playing_a_looping_sound_again_restarts_it_and_a_short_one_ends_by_itself()
    {
        using var game = WithSounds();
        var sm = game.Read(() => SoundManager.instance!);
        game.Do(() => sm.Play("menu"));
        game.Advance(3);
        Assert.True(V(sm, 0).Position > 2.5f);
        game.Do(() => sm.Play("menu"));
        Assert.Equal(0, V(sm, 0).Position);
        Assert.True(game.Read(() => sm.CheckIfAudioPlaying("menu")));
        // Ten more seconds is the full length of the menu clip, so only looping keeps it playing.
        game.Advance(10);
        Assert.True(game.Read(() => sm.CheckIfAudioPlaying("menu")));

        game.Do(() => sm.Play("click"));
        game.Advance(0.5f);
        Assert.False(game.Read(() => sm.CheckIfAudioPlaying("click")));
    }

    [Fact]
    public void Names_match_exactly_and_only_the_first_of_two_is_used()
    {
        using var game = WithSounds();
        var sm = game.Read(() => SoundManager.instance!);
        game.Do(() =>
        {
            sm.Play("click");
            sm.Play("Click");
            sm.Play("nothing");
            sm.Stop("nothing");
            sm.Pause("nothing");
            sm.UnPause("nothing");
        });
        // Exactly one play: "Click" in another case matched nothing, and the calls with an unknown
        // name passed without throwing.
        Assert.Equal(1, V(sm, 1).PlayCount);
        Assert.Equal(0, V(sm, 2).PlayCount);
        Assert.False(game.Read(() => sm.CheckIfAudioPlaying("nothing")));
    }

    [Fact]
    public void Pause_and_unpause_keep_the_place()
    {
        using var game = WithSounds();
        var sm = game.Read(() => SoundManager.instance!);
        game.Do(() => sm.Play("menu"));
        game.Advance(1);
        game.Do(() => sm.Pause("menu"));
        // Read after the pause and compared after another second, so any movement while paused
        // would show.
        float at = V(sm, 0).Position;
        game.Advance(1);
        Assert.False(game.Read(() => sm.CheckIfAudioPlaying("menu")));
        game.Do(() => sm.UnPause("menu"));
        Assert.Equal(at, V(sm, 0).Position);
        Assert.True(game.Read(() => sm.CheckIfAudioPlaying("menu")));
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        using var game = WithSounds(device: false);
        var sm = game.Read(() => SoundManager.instance!);
        game.Do(() => { sm.Play("menu"); sm.Play("click"); });
        game.Frame();
        // Two sounds were asked for, yet exactly one line may mention the missing device.
        Assert.Single(game.Log.Lines, l => l.Contains("no sound device"));
    }

    [Theory]
    [InlineData("y", true)]
    [InlineData("Y", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void CheckIfAudioAvailable_is_true_only_for_exactly_y(string value, bool expected)
    {
        using var game = WithSounds();
        game.Do(() => GameUtils.Instance.SetPrefString("music", value));
        Assert.Equal(expected, game.Read(() => SoundManager.instance!.CheckIfAudioAvailable("music")));
    }
}
