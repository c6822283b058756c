/*
 * Checks how a Text breaks into lines, when its layout is rebuilt, and how best fit and truncation
 * act on it. MakeText builds a text of a given size, and Lines cuts its string by the start and
 * length of the laid-out lines. No layout pass is called: reading the layout property after a
 * change gives the new result. The text measurer is static and shared, so the test that swaps it
 * must put the old one back.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    private static Text MakeText(string s, float width, float height, int size = 20)
    {
        var canvas = Ui.Canvas();
        var t = RectTransform.Create("t", canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new Vector2(width, height)).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        return t;
    }

    private static string[] Lines(Text t) => t.layout.lines.Select(l => t.text.Substring(l.start, l.length)).ToArray();

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break_where_they_overflow()
    {
        new HeadlessHost();
        // Approximate metrics: 'a' is 0.6 em, a space 0.318 em; at size 10 "aaaa" is 24 units wide.
        var t = MakeText("aaaa aaaa aaaa\nx", 60, 200, size: 10);
        // Two words take 24 + 3.18 + 24 = 51.18 units and fit in 60; a third would reach 78.36.
        // The space at the break belongs to neither line.
        Assert.Equal(new[] { "aaaa aaaa", "aaaa", "x" }, Lines(t));
        Assert.Equal(TextMeasure.MeasureWidth("aaaa aaaa", 10), t.layout.lines[0].width, 3);

        t.text = "aaaaaaaaaaaaaa"; // 84 units in a 60-unit line
        // Ten letters of 6 units fill the line exactly, so a width equal to the limit still fits.
        Assert.Equal(new[] { "aaaaaaaaaa", "aaaa" }, Lines(t));

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(Lines(t));
    }

    [Fact]
    public void Layout_is_cached_until_text_size_or_width_changes()
    {
        new HeadlessHost();
        var t = MakeText("one two three", 100, 100);
        int v = t.layout.version;
        // Going through an array gives a different string object, so a check by reference alone
        // would not pass.
        t.text = new string("one two three".ToCharArray()); // equal text: no rebuild
        Assert.Equal(v, t.layout.version);
        t.rectTransform.sizeDelta = new Vector2(50, 100);
        Assert.NotEqual(v, t.layout.version);
        v = t.layout.version;
        t.fontSize = 30;
        Assert.NotEqual(v, t.layout.version);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits_and_truncation_drops_lines()
    {
        new HeadlessHost();
        var t = MakeText("Wohnzimmerkommode", 120, 40, size: 40);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 40;
        var l = t.layout;
        Assert.True(l.fontSize < 40 && l.width <= 120, $"size {l.fontSize}, width {l.width}");
        // One size larger must overflow, otherwise any size that is small enough would pass the
        // check above.
        Assert.True(TextMeasure.MeasureWidth(t.text, l.fontSize + 1) > 120, "the largest size that fits");

        var u = MakeText("a\nb\nc\nd", 100, 50, size: 20); // line height 23.3: two lines fit in 50
        u.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(2, u.layout.lineCount);
        u.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, u.layout.lineCount);
    }

    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// An advance of 1 em per character makes the expected width plain: 3 characters at size 10
        /// give 30.
        /// </summary>
        public float GetAdvance(int codepoint, bool bold) => 1f;
        public float lineHeight => 1f;
    }

    [Fact]
    public void A_new_measurer_relays_every_text()
    {
        new HeadlessHost();
        var t = MakeText("abc", 500, 100, size: 10);
        var before = TextMeasure.measurer;
        try
        {
            TextMeasure.measurer = new FixedMeasurer();
            Assert.Equal(30, t.layout.width, 3);
        }
        finally { TextMeasure.measurer = before; }
    }
}
