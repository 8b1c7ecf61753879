using Velmora.AssetGen.Audio;
using Velmora.AssetGen.Pictures;
using Velmora.AssetGen.Words;

namespace Velmora.AssetGen;

/// <summary>
/// Makes the game's assets under src/Velmora/Assets:
///   pictures              letter packs, idle picture, default player picture, avatars
///   sounds                menu and gameplay music loops, the button click
///   words SOURCES_DIR     the word lists, from the data fetched by tools/fetch-word-sources.sh
/// Options: --assets DIR writes somewhere else than the repository's asset folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = new List<string>();
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length) assets = args[++i];
            else rest.Add(args[i]);
        }
        assets ??= Path.Combine(FindRepoRoot(), "src", "Velmora", "Assets");
        if (rest.Count == 0)
        {
            Console.Error.WriteLine("usage: Velmora.AssetGen pictures | sounds | words SOURCES_DIR [--assets DIR]");
            return 2;
        }
        switch (rest[0])
        {
            case "pictures":
                LetterPacks.Write(assets);
                Directory.CreateDirectory(Path.Combine(assets, "images"));
                File.WriteAllBytes(Path.Combine(assets, "images", "lock.png"), Icons.Lock().ToPng());
                File.WriteAllBytes(Path.Combine(assets, "images", "dp.png"), Icons.DefaultPlayer().ToPng());
                Avatars.Write(assets);
                Console.WriteLine($"pictures written under {assets}");
                return 0;
            case "sounds":
                Sounds.Write(Path.Combine(assets, "sounds"));
                Console.WriteLine($"sounds written under {Path.Combine(assets, "sounds")}");
                return 0;
            case "words" when rest.Count >= 2:
                return WordLists.Write(rest[1], Path.Combine(assets, "Dictionary"));
            default:
                Console.Error.WriteLine($"unknown command: {string.Join(' ', rest)}");
                return 2;
        }
    }

    static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
        dir ??= new DirectoryInfo(Directory.GetCurrentDirectory());
        return dir.FullName;
    }
}
