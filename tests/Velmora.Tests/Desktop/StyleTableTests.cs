using System.Text.RegularExpressions;
using Velmora.Engine.UI;
using Velmora.Layout;
using Velmora.TestKit;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The window paints widgets only in the colours of the style table the theme fills, so a change of the theme
/// reaches buttons, toggles, fields, drop-downs and tooltips as well as the panels.
/// </summary>
public partial class StyleTableTests
{
    [Fact]
    public void The_game_hands_the_engine_the_theme_s_style_table_and_fields_follow_it()
    {
        using var game = TestGame.Start();
        Assert.Same(Theme.Style, game.Context.Ui.Style);
        Assert.Equal(Theme.Accent, Theme.Style.PrimaryFace);
        Assert.Equal(Theme.Field, Theme.Style.Field);
        Assert.Equal(Theme.Secondary, Theme.Style.SecondaryFace);
        // A field that never had a colour set takes the table's.
        var field = game.Component<InputField>("txtNickname");
        Assert.Null(field.FieldColor);
        Assert.Null(field.TextColor);
        Assert.Equal(Theme.FieldText, Theme.Style.FieldText);
    }

    /// <summary>
    /// The painters, which must hold no colour of their own (but the tint that draws a texture as it is), and the
    /// widgets, whose only colour is the untinted white a graphic starts with.
    /// </summary>
    public static TheoryData<string, bool> Painters => new()
    {
        { "src/Velmora.Desktop/SceneRenderer.cs", true },
        { "src/Velmora.Desktop/IconPainter.cs", true },
        { "src/Velmora.Desktop/ShadowPainter.cs", true },
        { "src/Velmora.Desktop/WindowPainter.cs", true },
        { "src/Velmora.Engine/UI/Widgets.cs", false },
    };

    [Theory]
    [MemberData(nameof(Painters))]
    public void No_colour_is_written_into_a_painter_or_a_widget(string file, bool painter)
    {
        var lines = File.ReadAllLines(Path.Combine(Repository(), file));
        var found = lines.Select((l, i) => (l, i))
            .Where(x => ColourLiteral().IsMatch(x.l) && !x.l.Contains("AsItIs", StringComparison.Ordinal)
                && (painter || !x.l.Contains("= Color.White;", StringComparison.Ordinal)))
            .Select(x => $"{file}:{x.i + 1}: {x.l.Trim()}").ToList();
        Assert.Empty(found);
    }

    /// <summary>A colour from hex, a named colour, or one made from numbers.</summary>
    [GeneratedRegex(@"FromHex\(|Color\.(White|Black)\b|new\s*(R|E)?Color\s*\(\s*\(?\s*(byte\)\s*)?\d|Color(\s+\w+)?\s*=\s*new\s*\(\s*\d")]
    private static partial Regex ColourLiteral();

    static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
