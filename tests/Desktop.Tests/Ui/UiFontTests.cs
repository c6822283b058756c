/*
 * Checks that the regular and bold fonts hold the characters the game draws, and that metrics read
 * from their files give the expected text widths. Each test loads the fonts through Load, which
 * throws when a file is missing.
 */
using Desktop.Ui;
using Engine;
using Engine.UI;

namespace Desktop.Tests.Ui;

public class UiFontTests
{
    private static FontMetrics Load(string name) =>
        FontMetrics.Load(Resources.Resolve("fonts/" + name, ".ttf") ?? throw new FileNotFoundException(name));

    [Fact]
    public void The_shipped_font_covers_every_language_the_game_shows()
    {
        var regular = Load("DejaVuSans");
        var cps = UiFonts.BuildCodepoints(regular);
        // Polish, Turkish, German, French, Spanish, Portuguese, Italian, Russian and Ukrainian letters, and
        // the punctuation and symbols the screens use.
        const string needed = "ĄąĆćĘęŁłŃńÓóŚśŹźŻż ĞğİıŞşÇçÖöÜü ßÄä ÉéÈèÊêÀàÇçŒœ ÑñÁáÍíÚú ÃãÕõ ЁёЖжЩщЪъЫыЭэЮюЯя ҐґЄєІіЇї —–…•’“”„«»€ ▲▼◆●★✓✗×";
        // The spaces only separate the groups above, so they are skipped; IndexOf gives -1 for a
        // character the list lacks.
        var missing = needed.Where(c => c != ' ' && Array.IndexOf(cps, (int)c) < 0).ToArray();
        Assert.True(missing.Length == 0, "not in the atlas: " + new string(missing));
        var bold = Load("DejaVuSans-Bold");
        // Bold is held to the regular font's list, so a text can turn bold without losing a glyph.
        Assert.All(cps, c => Assert.True(bold.Has(c), $"bold lacks U+{c:X4}"));
        Assert.True(File.Exists(Path.Combine(Paths.AssetsDirectory, "fonts", "LICENSE-DejaVu.txt")), "the licence ships beside the font");
    }

    [Fact]
    public void Font_metrics_read_from_the_file_drive_layout()
    {
        var regular = Load("DejaVuSans");
        var bold = Load("DejaVuSans-Bold");
        // Line height is a share of the em: 2384 / 2048 is about 1.1641.
        Assert.Equal((1901f + 483f) / 2048f, regular.lineHeight, 4); // DejaVu's ascent and descent over its em
        Assert.True(regular.Advance('i') < regular.Advance('m'));
        Assert.True(bold.Advance('m') > regular.Advance('m'));
        Assert.Equal(regular.Advance('0'), regular.Advance('8'), 4); // tabular digits: counters do not jitter
        var before = TextMeasure.measurer;
        try
        {
            TextMeasure.measurer = new FontTextMeasurer(regular, bold);
            // Advances are per em too, so the width is their sum times the size, with nothing
            // added between the letters.
            Assert.Equal((regular.Advance('A') + regular.Advance('b')) * 20, TextMeasure.MeasureWidth("Ab", 20), 3);
        }
        finally { TextMeasure.measurer = before; }
    }
}
