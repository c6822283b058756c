using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of a running day on the headless host, with a crowd of live enemies (all six kinds,
/// walking, striking the barricade and flinching under fire) and arrows in flight: two at a time, as a
/// ranger drawing and loosing keeps them, or a hit storm of 100 aimed over the crowd. The enemies do
/// not die, so the crowd stays the size asked for; the barricade does not fall. The frame is the whole
/// engine frame: the battle's own update, the figures' clips, the trigger contacts, the HUD.
/// Divide the mean by the enemy count for the cost per enemy.
/// The setup also prints the bytes allocated per frame over 300 frames once the day runs.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    /// <summary>A ranger drawing and loosing keeps about this many in the air.</summary>
    public const int REALISTIC_ARROWS = 2;
    /// <summary>The hit storm: every frame a few arrows land in the packed crowd.</summary>
    public const int STORM_ARROWS = 100;

    [Params(50, 200, 1000)]
    public int Enemies;

    [Params(REALISTIC_ARROWS, STORM_ARROWS)]
    public int Arrows = STORM_ARROWS;

    private HeadlessHost m_host = null!;
    private BattleFixture m_battle = null!;
    public BattleFixture Battle => m_battle;

    [GlobalSetup]
    public void Setup()
    {
        Paths.DataDirectory = Directory.CreateTempSubdirectory("palisade-bench-battle-").FullName;
        m_host = GameStatics.NewHeadlessWorld(seed: 1);
        Log.DevEnabled = false;
        m_battle = new BattleFixture(m_host).Boot().StartDay().Hold().FillCrowd(Enemies, Arrows);
        for (int i = 0; i < 600; i++) Frame();
        // The crowd keeps closing up on the wall for a while (more contacts, more marks); the day counts as
        // running once two seconds in a row allocate nothing, or after a minute at most.
        for (int round = 0; round < 30; round++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Frame();
            if (GC.GetAllocatedBytesForCurrentThread() == start) break;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 300;
        for (int i = 0; i < frames; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// battle frame, {Enemies} enemies, {m_battle.Attacks.Attacks.Count} arrows: {bytes / (double)frames:0.#} bytes allocated per frame over {frames} frames");
    }

    /// <summary>
    /// The battle's own per-frame work only, as the controller calls it (player and input, HUD,
    /// attacks, every enemy's state machine, spawner), without the engine's clip, contact and view passes.
    /// </summary>
    [Benchmark]
    public void BattleUpdate()
    {
        var gm = GameManager.Instance!;
        float dt = 1f / 60f;
        gm.m_player!.OnProcessUpdate(dt);
        gm.playerHUD?.OnProcessUpdate(dt);
        m_battle.Attacks.OnProcessUpdate(dt);
        gm.enemyManager.OnProcessUpdate(dt);
        gm.m_enemySpawner!.OnProcessUpdate(dt);
    }

    /// <summary>Keeps <see cref="Arrows"/> in the air (aimed over the crowd), then runs one whole engine frame.</summary>
    [Benchmark]
    public void Frame()
    {
        m_battle.KeepArrowsInFlight(Arrows);
        m_host.Step();
    }
}
