using Engine;
using Game.Tests.Data;

namespace Game.Tests.Effects;

/// <summary>
/// A battle with every shipped spell cast in turn on a crowd, their looks emitted as in the window: once
/// the day's one-offs are past (each pooled instance's first use, the spell achievements reached), the
/// casts, sub-effects, pushes and blasts allocate nothing. What the crowd itself still allocates now and
/// then is far below a byte a frame; a spell that built its lists or looks mid-battle was tens a frame.
/// </summary>
public class SpellFrameAllocationTests
{
    [Fact]
    public void A_battle_with_live_spells_and_their_looks_allocates_nothing_per_frame()
    {
        using var world = new DataWorld(withManagers: false);
        EffectVisuals.Install();
        var battle = new BattleFixture(world.Host).Boot().StartDay().Hold().FillCrowd(120, 5);
        const int effects = 20, frames = 1200;
        SpellCrowd.Prewarm(effectsEach: 8 * effects);
        var spells = SpellCrowd.Spells();
        Assert.NotEmpty(spells);
        void Frame()
        {
            battle.KeepArrowsInFlight(5);
            battle.KeepLive(effects, spells);
            world.Host.Step();
        }
        for (int i = 0; i < 12000; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(battle.Attacks.LiveEffects.Count > effects / 2, $"only {battle.Attacks.LiveEffects.Count} effects live");
        Assert.True(Particles.Current.Count > 50, $"only {Particles.Current.Count} particles live: the looks are not emitted");
        Assert.True(bytes < frames, $"{bytes} bytes allocated over {frames} frames");
    }
}
