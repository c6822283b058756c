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
    /// <summary>Which kinds make up the crowd (not a parameter here: <see cref="RangedBattleFrameBench"/> varies it).</summary>
    public CrowdMix Mix = CrowdMix.Every;

    private HeadlessHost m_host = null!;
    private BattleFixture m_battle = null!;
    public BattleFixture Battle => m_battle;

    [GlobalSetup]
    public void Setup()
    {
        Paths.DataDirectory = Directory.CreateTempSubdirectory("palisade-bench-battle-").FullName;
        m_host = GameStatics.NewHeadlessWorld(seed: 1);
        Log.DevEnabled = false;
        m_battle = new BattleFixture(m_host).Boot().StartDay().Hold().FillCrowd(Enemies, Arrows, Crowds.Kinds(Mix));
        if (Mix == CrowdMix.Ranged) m_battle.HoldShootersAtRange();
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
        Console.WriteLine($"// battle frame, {Enemies} enemies ({Mix}), {m_battle.Attacks.Attacks.Count} attacks in flight ({MissilesInFlight} enemy missiles): {bytes / (double)frames:0.#} bytes allocated per frame over {frames} frames");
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

    /// <summary>The enemies' missiles in the air now.</summary>
    public int MissilesInFlight
    {
        get
        {
            var attacks = m_battle.Attacks.Attacks;
            int n = 0;
            for (int i = 0; i < attacks.Count; i++) if (attacks[i].gameObject.CompareTag("Enemy")) n++;
            return n;
        }
    }

    /// <summary>Keeps <see cref="Arrows"/> in the air (aimed over the crowd), then runs one whole engine frame.</summary>
    [Benchmark]
    public void Frame()
    {
        m_battle.KeepArrowsInFlight(Arrows + MissilesInFlight);
        m_host.Step();
    }
}

public enum CrowdMix
{
    /// <summary>Every kind of the game in turn (bosses and supporters too).</summary>
    Every,
    /// <summary>The plain melee kinds only.</summary>
    Melee,
    /// <summary>The melee kinds with one in five a shooter, the shooters holding at range with their missiles in flight.</summary>
    Ranged,
}

internal static class Crowds
{
    public static IReadOnlyList<Enemy>? Kinds(CrowdMix mix)
    {
        if (mix == CrowdMix.Every) return null;
        var melee = EnemyCatalog.Prototypes.Where(e => e.EnemyType == Enemy.EEnemyType.Melee).ToList();
        if (mix == CrowdMix.Melee) return melee;
        var shooters = EnemyCatalog.Prototypes.Where(e => e.EnemyType == Enemy.EEnemyType.Range).ToList();
        // Four melee to one shooter, every kind of both in the cycle.
        int cycle = 5 * melee.Count * shooters.Count;
        var kinds = new List<Enemy>(cycle);
        for (int i = 0, m = 0, s = 0; i < cycle; i++) kinds.Add(i % 5 == 4 ? shooters[s++ % shooters.Count] : melee[m++ % melee.Count]);
        return kinds;
    }
}

/// <summary>
/// The battle frame at 200 enemies, melee only against one in five a shooter with its missiles in flight
/// (100 arrows of the player's in both).
/// </summary>
[MemoryDiagnoser]
public class RangedBattleFrameBench
{
    [Params(CrowdMix.Melee, CrowdMix.Ranged)]
    public CrowdMix Mix;

    private BattleFrameBench m_frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_frame = new BattleFrameBench { Enemies = 200, Mix = Mix };
        m_frame.Setup();
    }

    [Benchmark]
    public void Frame() => m_frame.Frame();
}
