/*
 * Checks the committed picture assets: letter packs, avatars, the lock and the default player
 * picture. Sizes come from Read, which loads a file through AssetPaths and asserts that its size
 * can be read; where the pixels matter, the test decodes the picture. Uniqueness is judged by a
 * hash of the decoded pixels, so the same image saved with different compression still counts as a
 * repeat.
 */
using Velmora.Engine.Imaging;

namespace Velmora.Assets.Tests;

public class PictureTests
{
    static (int W, int H, byte[] Data) Read(params string[] path)
    {
        var data = File.ReadAllBytes(AssetPaths.Of(path));
        Assert.True(Png.TryReadSize(data, out int w, out int h), string.Join('/', path));
        return (w, h, data);
    }

    [Fact]
    public void Every_letter_pack_has_26_square_pictures()
    {
        for (int pack = 0; pack < Velmora.AssetGen.Pictures.LetterPacks.Count; pack++)
        {
            string folder = $"alphapack{pack}";
            var files = Directory.GetFiles(AssetPaths.Of(folder)).Select(Path.GetFileName).Order().ToArray();
            var expected = Enumerable.Range('a', 26).Select(c => $"{(char)c}.png").ToArray();
            // Comparing the whole sorted list catches extra files as well as missing ones: the
            // folder has to hold exactly a.png to z.png.
            Assert.Equal(expected, files);
            foreach (var f in files)
            {
                var (w, h, _) = Read(folder, f!);
                Assert.Equal(w, h);
                Assert.InRange(w, 256, 512);
            }
        }
        // Without this a shortened or empty pack list would pass, since the loop checks only packs
        // that are listed.
        Assert.True(Velmora.AssetGen.Pictures.LetterPacks.Count >= 6);
    }

    [Fact]
    public void Letter_pictures_decode_and_differ_between_letters_and_packs()
    {
        // One set spans the packs, so with six packs 24 hashes have to differ, four letters from
        // each.
        var seen = new HashSet<string>();
        for (int pack = 0; pack < Velmora.AssetGen.Pictures.LetterPacks.Count; pack++)
            foreach (var letter in "ambz")
            {
                var bytes = File.ReadAllBytes(AssetPaths.Of($"alphapack{pack}", $"{letter}.png"));
                var tex = Png.Decode(bytes);
                Assert.NotNull(tex);
                Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(tex!.Pixels))));
            }
    }

    [Fact]
    public void Idle_and_default_player_pictures_exist()
    {
        Assert.NotNull(Png.Decode(File.ReadAllBytes(AssetPaths.Of("images", "lock.png"))));
        var (w, h, _) = Read("images", "dp.png");
        Assert.True(w <= 256 && h <= 256);
    }

    [Fact]
    public void Twenty_small_distinct_avatars()
    {
        var hashes = new HashSet<string>();
        for (int i = 1; i <= 20; i++)
        {
            var (w, h, data) = Read("avatars", $"{i}.png");
            Assert.True(w <= 256 && h <= 256, $"avatar {i} is {w}x{h}");
            Assert.True(data.Length <= 12 * 1024, $"avatar {i} has {data.Length} bytes");
            var tex = Png.Decode(data);
            Assert.NotNull(tex);
            Assert.True(hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(tex!.Pixels))), $"avatar {i} repeats another");
        }
        // The loop stops at 20, so this catches an avatar numbered after it.
        Assert.False(File.Exists(AssetPaths.Of("avatars", "21.png")));
    }
}
