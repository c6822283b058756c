/*
 * Checks that the accessibility options are stored, survive a restart and reach what they control:
 * text size, flashes, shake, bar colours and sound cues. The options are static, so each test
 * works in its own DataWorld, disposed afterwards, and the shared xUnit collection keeps these
 * tests from running beside others in it. The tests set an option and then read the result,
 * stepping the host where time or a first update is needed.
 */
using Engine;
using Engine.UI;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>The accessibility options: remembered, applied, and the palette never speaking by colour alone.</summary>
[Collection("World")]
public sealed class AccessibilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a test never sees the options set by another.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void EveryOptionIsRememberedAcrossARestartAndAppliedAtBoot()
    {
        Accessibility.SetColourBlindPalette(true);
        Accessibility.SetReduceFlashes(true);
        Accessibility.SetSoundCues(true);
        Accessibility.SetTextSize(130);
        Accessibility.SetTextSize(137); // not a size on offer
        // Plays the part of a restart: static values fall back to their defaults while the stored
        // options stay. Text therefore has scale 1 until Apply runs.
        GameStatics.Reset();
        Assert.Equal(1f, Text.sizeScale);
        Assert.True(Accessibility.ColourBlindPalette);
        Assert.True(Accessibility.ReduceFlashes);
        Assert.True(Accessibility.SoundCues);
        Assert.Equal(130, Accessibility.TextSizePercent);
        Accessibility.Apply();
        Assert.Equal(1.3f, Text.sizeScale, 3);
        Assert.True(global::Art.FigureTint.FlashScale < 0.5f);
        Assert.True(BlastFlash.Strength < 0.5f);
        Assert.Equal(0f, Accessibility.ShakeStrength);

        // Writes past the check in SetTextSize, so the value must be refused when it is read,
        // giving 100.
        Preferences.SetInt(Accessibility.PREF_TEXT, 999); // edited by hand
        GameStatics.Reset();
        Assert.Equal(100, Accessibility.TextSizePercent);
    }

    [Fact]
    public void TheSafePaletteChangesTheColoursAndAddsAPatternToEveryBar()
    {
        var roles = new[] { PaletteRole.Barricade, PaletteRole.Mana, PaletteRole.Boss, PaletteRole.EnemyHealth };
        var swatches = new List<PaletteSwatch>();
        foreach (var role in roles)
        {
            var img = RectTransform.Create(role.ToString(), null).gameObject.AddComponent<Image>();
            img.type = ImageType.Filled;
            img.fillAmount = 0.5f;
            swatches.Add(PaletteSwatch.On(img, role));
        }
        m_world.Host.Step();
        var standard = swatches.Select(s => s.m_image!.color).ToList();
        // While the standard palette is on, a pattern may not have been made yet, so null passes
        // as well as inactive.
        Assert.All(swatches, s => Assert.True(s.Pattern == null || !s.Pattern.activeSelf));

        Accessibility.SetColourBlindPalette(true);
        m_world.Host.Step();
        for (int i = 0; i < swatches.Count; i++)
        {
            Assert.NotEqual(standard[i], swatches[i].m_image!.color);
            Assert.True(swatches[i].Pattern is { activeSelf: true }, roles[i] + " has no pattern");
        }
        // The marks follow the fill, so a half-empty bar shows marks on its filled half only.
        var pattern = swatches[1].Pattern!.transform;
        var dots = Enumerable.Range(0, pattern.childCount).Select(i => pattern.GetChild(i).gameObject).ToList();
        // One mark either way is allowed for rounding: of 10 marks, 4 to 6 may show at half fill.
        Assert.InRange(dots.Count(d => d.activeSelf), dots.Count / 2 - 1, dots.Count / 2 + 1);

        Accessibility.SetColourBlindPalette(false);
        // No step runs after the switch, so the colours must return at once.
        Assert.Equal(standard, swatches.Select(s => s.m_image!.color).ToList());
        Assert.All(swatches, s => Assert.False(s.Pattern!.activeSelf));
    }

    [Fact]
    public void BarsShownAndHiddenCostNothingAndOnlyShownOnesFollowAPaletteChange()
    {
        var bars = new List<PaletteSwatch>();
        for (int i = 0; i < 200; i++)
            bars.Add(PaletteSwatch.On(RectTransform.Create("Bar" + i, null).gameObject.AddComponent<Image>(), PaletteRole.EnemyHealth));
        void Toggle() { foreach (var b in bars) { b.gameObject.SetActive(false); b.gameObject.SetActive(true); } }
        // A first round takes one-time costs, such as compiling the code, out of the measured one.
        Toggle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var standard = bars[0].m_image!.color;
        bars[0].gameObject.SetActive(false);
        // A destroyed bar must drop out of the palette's updates, or the change below would still
        // reach it.
        GameObject.DestroyImmediate(bars[1].gameObject);
        Accessibility.SetColourBlindPalette(true);
        Assert.Equal(standard, bars[0].m_image!.color); // hidden: takes the palette when shown again
        Assert.All(bars.Skip(2), b => Assert.NotEqual(standard, b.m_image!.color));
        bars[0].gameObject.SetActive(true);
        Assert.Equal(bars[2].m_image!.color, bars[0].m_image!.color);
    }

    [Fact]
    public void SoundCuesShowOnlyWhenAskedForAndAStrongerCueIsNotPushedOff()
    {
        var cues = HudCues.Build(RectTransform.Create("Hud", null).transform);
        cues.BossEntered();
        Assert.Equal("", cues.Showing);

        Accessibility.SetSoundCues(true);
        cues.BossEntered();
        Assert.Equal("HUD_CUE_BOSS", cues.Showing);
        cues.BarricadeHit();
        Assert.Equal("HUD_CUE_BOSS", cues.Showing);
        // The refused barricade cue was not queued: once the boss cue runs out, nothing follows
        // it.
        m_world.Host.RunFor(HudCues.SHOW_SECONDS + 0.1f);
        Assert.Equal("", cues.Showing);
        cues.BarricadeHit();
        // Spells are counted from 0 here but from 1 on screen, so index 1 shows as 2.
        cues.SpellReady(1);
        Assert.Equal("HUD_CUE_SPELL_READY", cues.Showing);
        Assert.Contains("2", cues.m_text!.text);
        // Shows the ranking: a ready spell replaced the barricade hit, and a low barricade now
        // replaces the spell without waiting for it to run out.
        cues.BarricadeLow();
        Assert.Equal("HUD_CUE_BARRICADE_LOW", cues.Showing);
    }
}
