namespace Velmora.Engine.Text;

/// <summary>
/// The glyph atlases text is drawn from: each face at two base sizes (small type stays crisp, large type such as
/// the letter and the timer comes from the large one), each holding its own set of characters. A character an
/// atlas lacks is drawn and measured as "?".
/// </summary>
public static class FontAtlas
{
    public const int Small = 64, Large = 150;

    /// <summary>Type above this size is drawn from the large atlas.</summary>
    public const float LargeFrom = 90;

    public static int BaseSizeFor(float size) => size > LargeFrom ? Large : Small;

    /// <summary>The characters of an atlas: printable ASCII in both, Latin-1, Latin Extended-A and typographic marks in the small one.</summary>
    public static int[] Codepoints(int baseSize)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (baseSize == Small)
        {
            for (int c = 160; c < 384; c++) list.Add(c);
            list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC]);
        }
        return list.ToArray();
    }
}
