namespace Engine.UI;

/// <summary>
/// Font metrics the UI lays text out with. Widths are linear in the font size, so a measurer answers for
/// size 1 (one em); the desktop sets one backed by the shipped font, headless runs use
/// <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at font size 1.</summary>
    float GetAdvance(int codepoint, bool bold);
    /// <summary>Height of one line (ascent plus descent) at font size 1.</summary>
    float lineHeight { get; }
}

/// <summary>The current text measurer and helpers around it.</summary>
public static class TextMeasure
{
    private static ITextMeasurer s_measurer = ApproximateTextMeasurer.Instance;
    internal static int generation { get; private set; } = 1;

    /// <summary>Every text lays itself out again (the measurer or the text size changed).</summary>
    internal static void Invalidate() => generation++;

    /// <summary>Set by the desktop once its font is loaded; every text lays itself out again.</summary>
    public static ITextMeasurer measurer
    {
        get => s_measurer;
        set { s_measurer = value ?? ApproximateTextMeasurer.Instance; generation++; }
    }

    /// <summary>Width of a single line of text at a font size (newlines are not treated specially).</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        var m = s_measurer;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += m.GetAdvance(cp, bold);
        }
        return w * fontSize;
    }
}

/// <summary>
/// Deterministic metrics close to DejaVu Sans, for layout without a window (tests, the headless host).
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float lineHeight => 1.164f;

    public float GetAdvance(int codepoint, bool bold)
    {
        float a = codepoint switch
        {
            ' ' => 0.318f,
            '\t' => 1.272f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.278f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.392f,
            'm' or 'w' or 'M' or 'W' => 0.92f,
            >= '0' and <= '9' => 0.636f,
            >= 'A' and <= 'Z' => 0.70f,
            < 32 => 0f,
            _ => 0.60f,
        };
        return bold ? a * 1.08f : a;
    }
}
