using System.Numerics;

namespace Engine.UI;

/// <summary>Nine-way alignment of text inside its rectangle (and of anything else that needs one).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>Truncate drops lines that do not fit the height; Overflow draws them past the edge.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }
public enum TextEffect { None, Shadow, Outline }

/// <summary>One laid-out line: a range of the string and its width in canvas units.</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>
/// A text's lines as laid out for its rectangle: the font size used (best fit may shrink it), the line
/// advance and the lines themselves. Rebuilt only when the text, size, width or style changes.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextLine> m_lines = new();
    public IReadOnlyList<TextLine> lines => m_lines;
    public int lineCount => m_lines.Count;
    /// <summary>Font size the lines were measured at (canvas units).</summary>
    public float fontSize { get; internal set; }
    /// <summary>Distance between line tops (canvas units).</summary>
    public float lineAdvance { get; internal set; }
    /// <summary>Height of one line box (canvas units).</summary>
    public float lineHeight { get; internal set; }
    /// <summary>Height of all lines (canvas units).</summary>
    public float height => m_lines.Count == 0 ? 0 : lineAdvance * (m_lines.Count - 1) + lineHeight;
    public float width { get; internal set; }
    /// <summary>Bumped at every rebuild (renderers cache per version).</summary>
    public int version { get; internal set; }

    /// <summary>A word longer than the width was split across lines.</summary>
    public bool breaksWord
    {
        get
        {
            for (int i = 0; i + 1 < m_lines.Count; i++)
                if (m_lines[i].length > 0 && m_lines[i + 1].length > 0 && m_lines[i].start + m_lines[i].length == m_lines[i + 1].start) return true;
            return false;
        }
    }
}

/// <summary>
/// A string drawn in the UI font: size (canvas units, the em size; body text 20 and up, headings 36 and
/// up), colour, nine-way alignment, wrapping, overflow, bold, and an outline or drop shadow. Text does not
/// catch the pointer unless <see cref="Graphic.raycastTarget"/> is turned on (labels on buttons let the
/// press reach the button; floating numbers never block a touch).
/// <code>
/// var t = RectTransform.Create("Title", panel).gameObject.AddComponent&lt;Text&gt;();
/// t.text = "Palisade"; t.fontSize = 40; t.fontStyle = FontStyle.Bold; t.alignment = TextAnchor.UpperCenter;
/// </code>
/// </summary>
public class Text : Graphic
{
    private string m_text = "";
    private int m_fontSize = 24;
    private FontStyle m_fontStyle;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;
    private float m_lineSpacing = 1f;
    private bool m_bestFit;
    private int m_minSize = 10, m_maxSize = 40;

    private readonly TextLayout m_layout = new();
    private string? m_layoutText;
    private float m_layoutWidth = float.NaN, m_layoutHeight = float.NaN;
    private int m_layoutSettings = -1, m_settings, m_layoutGeneration;

    public Text() { raycastTarget = false; }

    private static float s_sizeScale = 1f;
    /// <summary>
    /// Every text's size is multiplied by this (the player's text-size setting); texts that fit themselves to
    /// their box keep doing so.
    /// </summary>
    public static float sizeScale
    {
        get => s_sizeScale;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
            if (value == s_sizeScale) return;
            s_sizeScale = value;
            TextMeasure.Invalidate();
        }
    }

    private float ScaledSize => m_fontSize * s_sizeScale;

    public string text { get => m_text; set { value ??= ""; if (!ReferenceEquals(value, m_text) && value != m_text) m_text = value; } }
    public int fontSize { get => m_fontSize; set { value = Math.Max(1, value); if (m_fontSize != value) { m_fontSize = value; m_settings++; } } }
    public FontStyle fontStyle { get => m_fontStyle; set { if (m_fontStyle != value) { m_fontStyle = value; m_settings++; } } }
    public bool bold { get => m_fontStyle == FontStyle.Bold; set => fontStyle = value ? FontStyle.Bold : FontStyle.Normal; }
    public TextAnchor alignment { get => m_alignment; set => m_alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_horizontalOverflow; set { if (m_horizontalOverflow != value) { m_horizontalOverflow = value; m_settings++; } } }
    public VerticalWrapMode verticalOverflow { get => m_verticalOverflow; set { if (m_verticalOverflow != value) { m_verticalOverflow = value; m_settings++; } } }
    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing { get => m_lineSpacing; set { if (m_lineSpacing != value) { m_lineSpacing = value; m_settings++; } } }
    /// <summary>Shrinks the font (down to <see cref="resizeTextMinSize"/>) until the text fits the rectangle; grows up to <see cref="resizeTextMaxSize"/>.</summary>
    public bool resizeTextForBestFit { get => m_bestFit; set { if (m_bestFit != value) { m_bestFit = value; m_settings++; } } }
    public int resizeTextMinSize { get => m_minSize; set { if (m_minSize != value) { m_minSize = Math.Max(1, value); m_settings++; } } }
    public int resizeTextMaxSize { get => m_maxSize; set { if (m_maxSize != value) { m_maxSize = Math.Max(1, value); m_settings++; } } }

    public TextEffect effect = TextEffect.None;
    public Color effectColor = new(0, 0, 0, 0.6f);
    /// <summary>Shadow offset or outline thickness (canvas units, y up).</summary>
    public Vector2 effectDistance = new(1.5f, -1.5f);

    /// <summary>The lines for the current rectangle (rebuilt only when something changed).</summary>
    public TextLayout layout
    {
        get
        {
            var r = rectTransform.rect;
            EnsureLayout(r.width, r.height);
            return m_layout;
        }
    }

    /// <summary>Width the text needs on one line per paragraph (canvas units).</summary>
    public float preferredWidth
    {
        get
        {
            float best = 0, size = ScaledSize;
            int start = 0;
            var s = m_text.AsSpan();
            for (int i = 0; i <= s.Length; i++)
            {
                if (i == s.Length || s[i] == '\n')
                {
                    best = MathF.Max(best, TextMeasure.MeasureWidth(s.Slice(start, i - start), size, bold));
                    start = i + 1;
                }
            }
            return best;
        }
    }

    /// <summary>Height the text needs at the current width (canvas units).</summary>
    public float preferredHeight
    {
        get
        {
            var l = layout;
            return m_verticalOverflow == VerticalWrapMode.Truncate || m_bestFit ? MeasureHeight(rectTransform.rect.width, m_bestFit ? m_fontSize : ScaledSize) : l.height;
        }
    }

    private float MeasureHeight(float width, float size)
    {
        var tmp = s_scratch;
        Build(tmp, width, float.PositiveInfinity, size);
        return tmp.height;
    }

    private static readonly TextLayout s_scratch = new();

    private void EnsureLayout(float width, float height)
    {
        bool wraps = m_horizontalOverflow == HorizontalWrapMode.Wrap;
        bool usesHeight = m_bestFit || m_verticalOverflow == VerticalWrapMode.Truncate;
        if (ReferenceEquals(m_layoutText, m_text) && m_layoutSettings == m_settings && m_layoutGeneration == TextMeasure.generation
            && (!wraps && !m_bestFit || m_layoutWidth == width) && (!usesHeight || m_layoutHeight == height))
            return;
        m_layoutText = m_text;
        m_layoutSettings = m_settings;
        m_layoutGeneration = TextMeasure.generation;
        m_layoutWidth = width;
        m_layoutHeight = height;

        if (m_bestFit)
        {
            // Largest size (integer steps) whose lines fit the rectangle without splitting a word.
            int lo = Math.Min(m_minSize, m_maxSize), hi = Math.Max(m_minSize, m_maxSize), fit = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Build(s_scratch, width, float.PositiveInfinity, mid);
                bool fits = s_scratch.height <= height + 0.01f && (!wraps ? s_scratch.width <= width + 0.01f : FitsWords(s_scratch, width) && !s_scratch.breaksWord);
                if (fits) { fit = mid; lo = mid + 1; } else hi = mid - 1;
            }
            Build(m_layout, width, m_verticalOverflow == VerticalWrapMode.Truncate ? height : float.PositiveInfinity, fit);
        }
        else Build(m_layout, width, m_verticalOverflow == VerticalWrapMode.Truncate ? height : float.PositiveInfinity, ScaledSize);
        m_layout.version++;
    }

    private static bool FitsWords(TextLayout l, float width)
    {
        for (int i = 0; i < l.m_lines.Count; i++) if (l.m_lines[i].width > width + 0.01f) return false;
        return true;
    }

    private void Build(TextLayout into, float width, float maxHeight, float size)
    {
        var m = TextMeasure.measurer;
        bool isBold = bold;
        into.m_lines.Clear();
        into.fontSize = size;
        into.lineHeight = m.lineHeight * size;
        into.lineAdvance = into.lineHeight * m_lineSpacing;
        bool wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        var s = m_text.AsSpan();
        int paraStart = 0;
        float maxWidth = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            int end = i;
            if (end > paraStart && s[end - 1] == '\r') end--;
            if (wrap) WrapParagraph(into, s, paraStart, end, width, size, isBold, m);
            else into.m_lines.Add(new TextLine(paraStart, end - paraStart, TextMeasure.MeasureWidth(s.Slice(paraStart, end - paraStart), size, isBold)));
            paraStart = i + 1;
        }
        // Truncate: keep the lines that fit (at least one, so a too-small box still says something).
        if (maxHeight < float.PositiveInfinity && into.m_lines.Count > 1)
        {
            int keep = into.lineAdvance > 0 ? (int)MathF.Floor((maxHeight - into.lineHeight) / into.lineAdvance + 1e-3f) + 1 : into.m_lines.Count;
            keep = Math.Clamp(keep, 1, into.m_lines.Count);
            into.m_lines.RemoveRange(keep, into.m_lines.Count - keep);
        }
        for (int i = 0; i < into.m_lines.Count; i++) maxWidth = MathF.Max(maxWidth, into.m_lines[i].width);
        into.width = maxWidth;
    }

    private static void WrapParagraph(TextLayout into, ReadOnlySpan<char> s, int start, int end, float width, float size, bool bold, ITextMeasurer m)
    {
        if (start == end) { into.m_lines.Add(new TextLine(start, 0, 0)); return; }
        int lineStart = start;
        float lineWidth = 0;          // width up to the last character placed
        int lastBreak = -1;           // index of the last space on the line
        float widthAtBreak = 0;       // line width before that space
        int i = start;
        while (i < end)
        {
            int cp = s[i];
            int len = 1;
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); len = 2; }
            float adv = m.GetAdvance(cp, bold) * size;
            if (cp == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
                lineWidth += adv;
                i += len;
                continue;
            }
            if (lineWidth + adv > width + 0.01f && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    into.m_lines.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    while (lineStart < end && s[lineStart] == ' ') lineStart++;
                    lastBreak = -1;
                    i = lineStart;
                    lineWidth = 0;
                    continue;
                }
                // One word longer than the line: break it where it overflows.
                into.m_lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                lineStart = i;
                lineWidth = 0;
                continue;
            }
            lineWidth += adv;
            i += len;
        }
        // Trailing spaces do not count towards the width.
        int last = end;
        float w = lineWidth;
        while (last > lineStart && s[last - 1] == ' ') { last--; w -= m.GetAdvance(' ', bold) * size; }
        into.m_lines.Add(new TextLine(lineStart, last - lineStart, MathF.Max(0, w)));
    }

    /// <summary>Horizontal alignment as 0 (left), 0.5 (centre) or 1 (right).</summary>
    public float horizontalAlignment => (int)m_alignment % 3 * 0.5f;
    /// <summary>Vertical alignment as 0 (top), 0.5 (middle) or 1 (bottom).</summary>
    public float verticalAlignment => (int)m_alignment / 3 * 0.5f;
}
