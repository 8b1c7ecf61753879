/*
 * Locates the asset folder by climbing from the test's output directory until a folder holds
 * Velmora.slnx, so the depth of the output directory does not matter.
 */
namespace Velmora.Assets.Tests;

/// <summary>Finds the committed asset folder from the test's output directory.</summary>
static class AssetPaths
{
    /// <summary>
    /// Resolved once; a failed search surfaces wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
        if (dir is null) throw new DirectoryNotFoundException("repository root (Velmora.slnx) not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "src", "Velmora", "Assets");
    }

    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);
}
