/*
 * Covers what the engine keeps on disk: preferences, assets, pictures, folder syncing and the lock
 * on a profile. The tests mostly work in a TempFolder of their own and write broken or partial
 * files there by hand. A PreferenceStore holds changes in memory until Flush, so a second store
 * opened on the same path shows what a restart would find. Failures are expected to come back as a
 * plain result and a line in the GameLog, not as an exception; only a bad profile name throws.
 */
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

/// <summary>
/// A folder with a random name, so tests running side by side do not meet. Declare it before
/// whatever opens files in it: using variables are disposed in reverse order, so the folder then
/// goes last.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the full name is needed
    /// here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-t-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, must
        // not fail a test that has passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_unset_keys_read_empty_or_zero()
    {
        using var dir = new TempFolder();
        var log = new GameLog();
        var store = new PreferenceStore(dir.File("p.json"), log);
        Assert.Equal("", store.GetString("nick"));
        Assert.Equal(0, store.GetInt("pts"));
        store.SetString("nick", "Zoë; ünïcode");
        store.SetInt("pts", -42);
        store.Flush();

        // Shares nothing with the first store but the file, so these values must have come through
        // Flush.
        var again = new PreferenceStore(dir.File("p.json"), log);
        Assert.Equal("Zoë; ünïcode", again.GetString("nick"));
        Assert.Equal(-42, again.GetInt("pts"));
    }

    [Fact]
    public void Nothing_reaches_the_file_before_the_frame_ends_and_then_both_writes_of_the_frame_do()
    {
        using var game = TestGame.Start();
        game.Frame();
        game.Do(() =>
        {
            Velmora.Foundation.GameUtils.Instance.SetTotalPoints(500);
            // A crash here, between the two writes, must not leave the points without the pack.
            var onDisk = new PreferenceStore(game.PrefsFile, new GameLog());
            // A store opened now sees only the file, and 0 shows that the 500 points are still in
            // memory.
            Assert.Equal(0, onDisk.GetInt("pts"));
            Velmora.Foundation.GameUtils.Instance.SetPrefString("alphapack2", "alphapack2");
        });
        // The end of the frame writes the changes, so both values reach the file together.
        game.Frame();
        var after = new PreferenceStore(game.PrefsFile, new GameLog());
        Assert.Equal(500, after.GetInt("pts"));
        Assert.Equal("alphapack2", after.GetString("alphapack2"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_last_complete_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = new PreferenceStore(path, new GameLog());
        store.SetInt("pts", 10);
        store.Flush();
        // A write that died before its rename leaves only a partial temporary file behind.
        File.WriteAllText(path + ".tmp", "{\"Ints\":{\"pts\":99");
        var again = new PreferenceStore(path, new GameLog());
        // 10 and not 99: the temporary file is not taken for the real one when loading.
        Assert.Equal(10, again.GetInt("pts"));
        again.SetInt("pts", 11);
        // The leftover temporary file must not get in the way of the next write either.
        again.Flush();
        Assert.Equal(11, new PreferenceStore(path, new GameLog()).GetInt("pts"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_saved_by_an_editor_with_or_without_a_byte_order_mark_is_read(bool byteOrderMark)
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        File.WriteAllText(path, "{\"Strings\":{\"nick\":\"Zoë\",\"alphapack1\":\"alphapack1\"},\"Ints\":{\"pts\":1250}}\r\n",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: byteOrderMark));
        // Makes sure the file is what the case claims: a UTF-8 byte order mark begins with 0xEF,
        // while the file without one begins with the brace.
        Assert.Equal(byteOrderMark, File.ReadAllBytes(path)[0] == 0xEF);
        var log = new GameLog();
        var store = new PreferenceStore(path, log);
        // No path here means that the file was accepted and stayed where it was.
        Assert.Null(store.SetAsidePath);
        Assert.Equal(("Zoë", "alphapack1", 1250), (store.GetString("nick"), store.GetString("alphapack1"), store.GetInt("pts")));
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not be read"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Ints\":{\"pts\":\"many\"}}")]
    [InlineData("")]
    public void An_unreadable_file_is_set_aside_and_reported_not_overwritten(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        File.WriteAllText(path, content);
        var log = new GameLog();
        var store = new PreferenceStore(path, log);
        Assert.NotNull(store.SetAsidePath);
        // The content is kept unchanged under the new name, so it can still be rescued by hand.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Contains("could not be read") && l.Contains(store.SetAsidePath!));
        store.SetString("nick", "fresh");
        store.Flush();
        // The usual path is free again after the move, so new values are stored and read there as
        // normal.
        Assert.Equal("fresh", new PreferenceStore(path, new GameLog()).GetString("nick"));
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("player-2_b", true)]
    [InlineData("", false)]
    [InlineData("../other", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    public void Profile_names_are_plain_names(string name, bool ok)
    {
        Assert.Equal(ok, PreferenceStore.IsValidProfileName(name));
        // ProfileFile refuses the same names by throwing, so no path is built from a name such as
        // "../other".
        if (!ok) Assert.Throws<ArgumentException>(() => PreferenceStore.ProfileFile("/tmp/x", name));
    }
}

public class AssetStoreTests
{
    [Theory]
    [InlineData("Dictionary/Names", true)]
    [InlineData("avatars/3", true)]
    [InlineData("../secret", false)]
    [InlineData("Dictionary/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\windows", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("", false)]
    [InlineData("images//lock", false)]
    public void Only_plain_relative_paths_inside_the_asset_folder_are_taken(string path, bool safe)
    {
        using var dir = new TempFolder();
        // The check goes by the path's text alone: "Dictionary/Names" passes although the folder
        // is empty. Refused are rooted paths, "..", backslashes and empty parts, as in
        // "images//lock".
        Assert.Equal(safe, new AssetStore(dir.Path, new GameLog()).IsSafePath(path));
    }

    [Fact]
    public void A_missing_asset_or_one_of_another_kind_gives_nothing()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Dictionary"));
        File.WriteAllText(dir.File("Dictionary/Names.txt"), "anna\nbob\n");
        File.WriteAllText(dir.File("broken.png"), "not a picture");
        var log = new GameLog();
        var assets = new AssetStore(dir.Path, log);
        // Assets are named without an extension; the kind that is asked for decides which file is
        // looked up.
        Assert.Equal("anna\nbob\n", assets.LoadText("Dictionary/Names"));
        Assert.Null(assets.LoadText("Dictionary/Nothing"));
        // Names exists only as a text file, so asking for it as a picture finds nothing.
        Assert.Null(assets.LoadTexture("Dictionary/Names"));
        // Here the file is found, but its content is not a picture; the result is the same null.
        Assert.Null(assets.LoadTexture("broken"));
        Assert.Null(assets.LoadClip("Dictionary/Names"));
        // Refused before any lookup, and unlike a missing asset it leaves a "refused" line in the
        // log.
        Assert.Null(assets.LoadText("../outside"));
        Assert.Contains(log.Lines, l => l.Contains("refused"));
    }

    [Fact]
    public void Pictures_load_from_png_files()
    {
        using var dir = new TempFolder();
        var tex = new Velmora.Engine.Imaging.Texture(3, 2);
        // Marks the far corner of a picture that is not square, with a different value per
        // channel, so swapped axes, flipped rows or mixed-up channels would show.
        tex.SetPixel(2, 1, 10, 20, 30, 255);
        File.WriteAllBytes(dir.File("pic.png"), Velmora.Engine.Imaging.Png.Encode(tex));
        var loaded = new AssetStore(dir.Path, new GameLog()).LoadTexture("pic");
        Assert.NotNull(loaded);
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), loaded.GetPixel(2, 1));
    }
}

public class PictureMemoryTests
{
    [Fact]
    public void A_picture_from_a_file_lets_go_of_its_pixels_and_reads_them_again_when_asked()
    {
        using var dir = new TempFolder();
        var tex = new Velmora.Engine.Imaging.Texture(3, 2);
        tex.SetPixel(1, 1, 200, 100, 50, 255);
        File.WriteAllBytes(dir.File("pic.png"), Velmora.Engine.Imaging.Png.Encode(tex));
        var log = new GameLog();
        var loaded = new AssetStore(dir.Path, log).LoadTexture("pic")!;
        // Loading gives the picture without its pixels; the first GetPixel reads them from the
        // file, and they then stay.
        Assert.False(loaded.HasPixels);
        Assert.Equal(((byte)200, (byte)100, (byte)50, (byte)255), loaded.GetPixel(1, 1));
        Assert.True(loaded.HasPixels);

        // Must come before the delete: pixels still in memory would answer the next read, and the
        // missing file would go unnoticed.
        loaded.ReleasePixels();
        File.Delete(dir.File("pic.png"));
        // Gone since: the picture keeps its size and shows transparent, and the log says why.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), loaded.GetPixel(1, 1));
        // Four bytes a pixel, so 24 for 3 by 2: the buffer keeps its full size and code that
        // indexes into it goes on working.
        Assert.Equal(3 * 2 * 4, loaded.Pixels.Length);
        Assert.Contains(log.Lines, l => l.Contains("could not be read; it shows transparent"));
    }

    [Fact]
    public void A_png_whose_data_is_broken_past_its_header_shows_transparent_at_its_size_and_is_logged()
    {
        using var dir = new TempFolder();
        var good = Velmora.Engine.Imaging.Png.Encode(new Velmora.Engine.Imaging.Texture(4, 3));
        // A PNG's signature (8 bytes) and header chunk (25) take 33 bytes. Cutting at 40 keeps the
        // size readable and breaks off in the chunk that follows.
        File.WriteAllBytes(dir.File("cut.png"), good[..40]);
        var log = new GameLog();
        var cut = new AssetStore(dir.Path, log).LoadTexture("cut")!;
        Assert.Equal((4, 3), (cut.Width, cut.Height));
        // Reading Pixels is what makes the picture decode its data, so this must come before the
        // check of the log.
        Assert.All(cut.Pixels, b => Assert.Equal(0, b));
        Assert.Contains(log.Lines, l => l.Contains("Asset cut could not be read"));
    }

    [Fact]
    public void A_picture_changed_or_made_in_code_keeps_its_pixels()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("pic.png"), Velmora.Engine.Imaging.Png.Encode(new Velmora.Engine.Imaging.Texture(2, 2)));
        var changed = new AssetStore(dir.Path, new GameLog()).LoadTexture("pic")!;
        changed.SetPixel(0, 0, 9, 9, 9, 9);
        // Tells the picture that its file no longer matches, so ReleasePixels has to keep the
        // pixels; reading the file again would lose the change.
        changed.MarkChanged();
        changed.ReleasePixels();
        Assert.Equal(((byte)9, (byte)9, (byte)9, (byte)9), changed.GetPixel(0, 0));

        var made = new Velmora.Engine.Imaging.Texture(2, 2);
        made.SetPixel(1, 0, 1, 2, 3, 4);
        // A picture made in code has no file to read again, so releasing must leave it as it is.
        made.ReleasePixels();
        Assert.True(made.HasPixels);
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4), made.GetPixel(1, 0));
    }
}

public class PreferenceWriteFailureTests
{
    [Fact]
    public void A_write_that_fails_keeps_the_changes_and_reports_it()
    {
        using var dir = new TempFolder();
        // The profile's folder is a file, so nothing can be written beneath it.
        var blocked = dir.File("blocked");
        File.WriteAllText(blocked, "");
        var log = new GameLog();
        var store = new PreferenceStore(Path.Combine(blocked, "p.json"), log);
        store.SetInt("pts", 5);
        store.Flush();
        // The second flush tries the same write again; the single log line below shows that a
        // repeated failure is reported once.
        store.Flush();
        // Still dirty, so the change is not taken for saved and a later flush can try it again.
        Assert.True(store.IsDirty);
        Assert.Equal(5, store.GetInt("pts"));
        Assert.Single(log.Lines, l => l.Contains("could not write"));
    }
}

public class FolderSyncTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_is_synced_and_a_missing_one_is_reported_with_its_reason(bool exists)
    {
        using var dir = new TempFolder();
        var folder = exists ? dir.Path : dir.File("gone");
        Assert.Equal(exists, FolderSync.Sync(folder, out var error));
        // The error is null exactly when the sync succeeded.
        Assert.Equal(exists, error is null);
    }
}

public class ProfileLockTests
{
    [Fact]
    public void A_profile_is_held_by_one_game_at_a_time_and_free_again_once_that_game_lets_go()
    {
        using var dir = new TempFolder();
        var first = ProfileLock.TryTake(dir.Path, "ann");
        Assert.NotNull(first);
        // A second game with the same profile is told so; another profile is free.
        Assert.Null(ProfileLock.TryTake(dir.Path, "ann"));
        // The lock goes by folder and name together, so ann's lock does not stop bob's.
        using (var bob = ProfileLock.TryTake(dir.Path, "bob")) Assert.NotNull(bob);

        first!.Dispose();
        // The lock file stays behind; it holds nothing once its holder is gone.
        Assert.True(File.Exists(ProfileLock.LockFile(dir.Path, "ann")));
        // Taking the lock works although its file is there, so the file's existence must not be
        // read as "in use".
        using var again = ProfileLock.TryTake(dir.Path, "ann");
        Assert.NotNull(again);
    }
}
