using Engine;

namespace Art;

/// <summary>
/// Colours of all the renderers of a figure: the short white flash of a hit and a lasting tint (ice
/// blue while frozen, say). It runs per frame only while a flash is fading; otherwise it is switched
/// off and costs nothing.
/// </summary>
public sealed class FigureTint : Component
{
    /// <summary>Full white for this long, then fading back over <see cref="FlashFade"/>.</summary>
    public const float FlashHold = 0.06f;
    public const float FlashFade = 0.1f;
    /// <summary>
    /// Brightness multiplier at the peak of the flash. Renderer colours multiply the meshes' vertex
    /// colours and may exceed 1, so this lifts every colour of the figure close to white.
    /// </summary>
    public const float FlashBoost = 3.5f;
    /// <summary>How much of the flash is shown (the reduced-flashes setting lowers it).</summary>
    public static float FlashScale = 1f;

    private MeshRenderer[] m_renderers = Array.Empty<MeshRenderer>();
    private Color[] m_base = Array.Empty<Color>();
    private Color m_tint = Color.White;
    private float m_tintAmount;
    private float m_flashElapsed = float.MaxValue;
    private float m_flash;

    /// <summary>Current flash strength, 0..1 (tests).</summary>
    public float flashAmount => m_flash;
    public bool isFlashing => m_flash > 0;
    public IReadOnlyList<MeshRenderer> renderers => m_renderers;

    /// <summary>Takes the renderers and their colours as the figure's own colours.</summary>
    public void Capture(List<MeshRenderer> renderers)
    {
        m_renderers = renderers.ToArray();
        m_base = new Color[m_renderers.Length];
        for (int i = 0; i < m_renderers.Length; i++) m_base[i] = m_renderers[i].color;
        enabled = false;
    }

    /// <summary>Flashes the figure white; a new flash restarts the fade.</summary>
    public void Flash()
    {
        m_flashElapsed = 0;
        m_flash = 1;
        Apply();
        enabled = true;
    }

    /// <summary>Multiplies every renderer by a colour (blended in by amount) until <see cref="ClearTint"/>.</summary>
    public void SetTint(Color color, float amount)
    {
        m_tint = color;
        m_tintAmount = Math.Clamp(amount, 0f, 1f);
        Apply();
    }

    public void ClearTint()
    {
        m_tintAmount = 0;
        Apply();
    }

    /// <summary>Back to the figure's own colours (a pooled figure starting again).</summary>
    public void ResetColors()
    {
        m_tintAmount = 0;
        m_flash = 0;
        m_flashElapsed = float.MaxValue;
        Apply();
        enabled = false;
    }

    protected override void Update()
    {
        m_flashElapsed += Time.deltaTime;
        if (m_flashElapsed <= FlashHold) m_flash = 1;
        else m_flash = 1 - Math.Clamp((m_flashElapsed - FlashHold) / FlashFade, 0f, 1f);
        Apply();
        if (m_flash <= 0) enabled = false;
    }

    private void Apply()
    {
        float boost = 1f + (FlashBoost - 1f) * m_flash * FlashScale;
        var tint = m_tintAmount > 0 ? Color.Lerp(Color.White, m_tint, m_tintAmount) : Color.White;
        for (int i = 0; i < m_renderers.Length; i++)
        {
            var c = m_base[i] * tint;
            m_renderers[i].color = new Color(c.r * boost, c.g * boost, c.b * boost, c.a);
        }
    }
}
