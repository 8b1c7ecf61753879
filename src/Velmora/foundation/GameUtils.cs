using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.WordGame;

namespace Velmora.Foundation;

/// <summary>Preference reads and writes, the points total, music switching and the small text helpers every screen uses.</summary>
public sealed class GameUtils
{
    /// <summary>Longest Base64 text taken as a picture: no more than the multiplayer service lets through in a published
    /// nickname, which carries the picture (the game's own avatars need about a third of it).</summary>
    public const int MaxPictureTextLength = Velmora.Multiplayer.MultiplayerDefaults.MaxNicknameLength;

    /// <summary>Largest picture taken from another player.</summary>
    public const int MaxPictureSide = 512;

    /// <summary>The picture shown when a player's picture cannot be read.</summary>
    public const string DefaultAvatarPath = "avatars/1";

    /// <summary>Letter packs the game knows when no settings holder is in the scene.</summary>
    public const int DefaultAlphaPacks = 6;

    public static GameUtils Instance => GameContext.Current.Instances.GetOrCreate(() => new GameUtils());

    public static GameUtils? instance => GameContext.Current.Instances.Get<GameUtils>();

    static GameContext Ctx => GameContext.Current;

    // ---- preferences ----

    /// <summary>
    /// The stored text, or the empty text when none is stored. Keys whose values name assets or numbers give the
    /// empty text for a value the game would never have written, so that start-up puts the default back.
    /// </summary>
    public string GetPrefString(string key)
    {
        var value = Ctx.Prefs.GetString(key);
        return value.Length == 0 || IsAcceptable(key, value) ? value : "";
    }

    public void SetPrefString(string key, string value) => Ctx.Prefs.SetString(key, value);

    public int GetPrefInt(string key) => Ctx.Prefs.GetInt(key);

    public void SetPrefInt(string key, int value) => Ctx.Prefs.SetInt(key, value);

    public int GetTotalPoints() => GetPrefInt("pts");

    public void SetTotalPoints(int points) => SetPrefInt("pts", points);

    /// <summary>Whether a stored value is one the game itself writes, for the keys that name assets or hold numbers.</summary>
    public static bool IsAcceptable(string key, string value)
    {
        switch (key)
        {
            case "avatar":
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var a) && a is >= 1 and <= 20
                       && value == a.ToString(CultureInfo.InvariantCulture);
            case "alpha":
                if (!value.StartsWith("alphapack", StringComparison.Ordinal)) return false;
                var digits = value["alphapack".Length..];
                int packs = Master.instance?.MAX_ALPHA_PACKS ?? DefaultAlphaPacks;
                return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 0 && p < packs
                       && digits == p.ToString(CultureInfo.InvariantCulture);
            case "cat1" or "cat2" or "cat3" or "cat4":
                return IsCategoryName(value);
            case "hintCount":
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture, out _);
            default:
                return true;
        }
    }

    /// <summary>A category name is a plain name of letters (spaces and hyphens inside) that names a word list.</summary>
    public static bool IsCategoryName(string value) =>
        value.Length is > 0 and <= 40 && char.IsLetter(value[0]) && value.All(c => char.IsLetter(c) || c is ' ' or '-');

    public void DeletePref(string key) => Ctx.Prefs.DeleteKey(key);

    // ---- music ----

    static bool MusicOn => Ctx.Prefs.GetString("music") == "y";

    /// <summary>Plays the menu music from its beginning (when music is on).</summary>
    public void PlayMenuMusic()
    {
        if (!MusicOn) return;
        SoundManager.instance?.Play("menu");
    }

    /// <summary>Stops the menu music, then the round music (when music is on).</summary>
    public void StopMusic()
    {
        if (!MusicOn) return;
        SoundManager.instance?.Stop("menu");
        SoundManager.instance?.Stop("gameplay");
    }

    /// <summary>True: from menu music to round music; false: back to the menu music (when music is on).</summary>
    public void SwitchMusic(bool gameplay)
    {
        if (!MusicOn) return;
        var sm = SoundManager.instance;
        if (gameplay)
        {
            sm?.Stop("menu");
            sm?.Play("gameplay");
        }
        else
        {
            sm?.Stop("gameplay");
            sm?.Play("menu");
        }
    }

    // ---- texts and numbers ----

    /// <summary>The decimal text of the value, filled on the left up to the width (before a minus sign too).</summary>
    public string PadNumber(int value, int width, char fill) =>
        value.ToString(CultureInfo.CurrentCulture).PadLeft(width, fill);

    /// <summary>
    /// A text from another phone as it may be shown in one line: control characters (line breaks, tabs), the line and
    /// paragraph separators, and the characters that turn the direction of the text around them (embeddings,
    /// overrides, isolates) are taken out.
    /// </summary>
    public static string PrintableText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c) && c is not ('\u2028' or '\u2029' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069'))
                kept.Append(c);
        return kept.ToString();
    }

    public string Truncate(int maxLength, string text) =>
        maxLength >= 0 && text.Length > maxLength ? text[..maxLength] : text;

    /// <summary>The parts between occurrences of the whole separator, in order, empty parts dropped.</summary>
    public List<string> SplitText(string text, string separator)
    {
        if (string.IsNullOrEmpty(text)) return new List<string>();
        if (string.IsNullOrEmpty(separator)) return new List<string> { text };
        return text.Split(separator, StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>Part number <paramref name="index"/> of <see cref="SplitText"/>, or the empty text when there is none.</summary>
    public string SplitPart(string text, string separator, int index)
    {
        var parts = SplitText(text, separator);
        return index >= 0 && index < parts.Count ? parts[index] : "";
    }

    /// <summary>The text with every white-space character removed.</summary>
    public string RemoveAllSpace(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) sb.Append(c);
        return sb.ToString();
    }

    public string JoinWithSemicolon(List<string> items) => string.Join(";", items);

    /// <summary>
    /// A picture from Base64 PNG text sent by another player. The text is capped in length and the PNG's
    /// signature and size are checked before it is decoded, and its image data is inflated no further than that size
    /// needs; anything that is not a readable PNG of at most 512x512 gives the default avatar picture instead. Never throws.
    /// </summary>
    public Texture? TextureFromBase64(string? text)
    {
        try
        {
            if (!string.IsNullOrEmpty(text) && text.Length <= MaxPictureTextLength)
            {
                var bytes = Convert.FromBase64String(text);
                if (Png.TryReadSize(bytes, out int w, out int h) && w <= MaxPictureSide && h <= MaxPictureSide
                    && Png.Decode(bytes) is { } tex && tex.Width == w && tex.Height == h)
                    return new Texture(tex.Width, tex.Height, tex.Pixels) { Source = "base64" };
            }
        }
        catch (FormatException)
        {
        }
        Ctx.Log.LogWarning("A player's picture could not be read; the default picture is shown.");
        return Ctx.Assets.LoadTexture(DefaultAvatarPath);
    }

    /// <summary>The Base64 text of a picture's PNG file, as it is published with a nickname.</summary>
    public string TextureToBase64(Texture texture) => Convert.ToBase64String(Png.Encode(texture));

    // ---- scores, lists and comparisons ----

    /// <summary>True when the two highest scores are equal; false, with a logged line, for fewer than two players.</summary>
    public bool GameTied(Dictionary<string, int> scores)
    {
        try
        {
            if (scores is null || scores.Count < 2) throw new InvalidOperationException("fewer than two scores");
            var top = scores.OrderByDescending(kv => kv.Value).Take(2).ToArray();
            return top[0].Value == top[1].Value;
        }
        catch (Exception)
        {
            Ctx.Log.Log("Error at check tiebreaker");
            return false;
        }
    }

    public void ClearList(List<string> list) => list.Clear();

    public void ClearList(List<string> a, List<string> b, List<string> c, List<string> d)
    {
        a.Clear(); b.Clear(); c.Clear(); d.Clear();
    }

    public void ClearDictionary(Dictionary<string, float> table) => table.Clear();

    public void ClearDictionary(Dictionary<string, string> table) => table.Clear();

    public void ClearDictionaries(Dictionary<string, string> a, Dictionary<string, string> b,
        Dictionary<string, string> c, Dictionary<string, string> d)
    {
        a.Clear(); b.Clear(); c.Clear(); d.Clear();
    }

    public bool IntEquals(int a, int b) => a == b;

    public bool StringEquals(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    public void SetObjectActive(GameObject? target, bool active) => target?.SetActive(active);

    /// <summary>The distinct texts of the first list that are not in the second, in order of first appearance.</summary>
    public List<string> ListExcept(List<string> first, List<string> second)
    {
        var skip = new HashSet<string>(second, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return first.Where(x => !skip.Contains(x) && seen.Add(x)).ToList();
    }

    /// <summary>How many distinct values are held by more than one key.</summary>
    public int CountDuplicateDictionaryValues(Dictionary<string, float> table) =>
        table.Values.GroupBy(v => v).Count(g => g.Count() > 1);

    public List<string> GetCategoryNames() =>
        new() { GetPrefString("cat1"), GetPrefString("cat2"), GetPrefString("cat3"), GetPrefString("cat4") };

    // ---- word lists ----

    /// <summary>The words of a category slot that begin with the key letter.</summary>
    public List<string>? LoadWordList(string key, string category) =>
        LocalDictionarySearch.Instance.LoadFilteredList(key, category);

    public bool IsWordInList(List<string> list, string word) =>
        LocalDictionarySearch.Instance.SearchCategoryList(list, word);
}
