using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of a running day on the headless host, with a crowd of live enemies (all six kinds,
/// walking, striking the barricade and flinching under fire) and 100 arrows in flight. The enemies do
/// not die, so the crowd stays the size asked for; the barricade does not fall. The frame is the whole
/// engine frame: the battle's own update, the figures' clips, the trigger contacts, the HUD.
/// Divide the mean by the enemy count for the cost per enemy.
/// The setup also prints the bytes allocated per frame over 300 frames once the day runs.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    public const int ARROWS_IN_FLIGHT = 100;

    [Params(50, 200, 1000)]
    public int Enemies;

    private HeadlessHost m_host = null!;
    private PlayerInput m_input = null!;
    private AttacksManager m_attacks = null!;

    [GlobalSetup]
    public void Setup()
    {
        Paths.DataDirectory = Directory.CreateTempSubdirectory("palisade-bench-battle-").FullName;
        Log.DevEnabled = false;
        m_host = new HeadlessHost(seed: 1);
        GameBoot.Start();
        if (!m_host.RunUntil(() => BattleFlow.StartScreenShown, 30f)) throw new InvalidOperationException("the start screen did not open");
        BattleFlow.StartBattle();
        if (!m_host.RunUntil(() => GameManager.IsGameRunning, 30f)) throw new InvalidOperationException("the day did not start");

        var gm = GameManager.Instance!;
        gm.m_enemySpawner!.m_pauseSpawner = true;
        gm.m_player!.m_immune = true;
        m_input = gm.m_player.PlayerInput!;
        m_attacks = gm.m_attacksManager!;
        var kinds = EnemyCatalog.Prototypes;
        var target = gm.m_enemySpawner.m_targetPosition!;
        for (int i = 0; i < Enemies; i++)
        {
            var kind = kinds[i % kinds.Count];
            var pos = new Vector3(Rand.Range(-7f, 7f), 0, Rand.Range(6f, 34f));
            var e = Pool.Spawn(kind.gameObject.template!, pos, Quaternion.Identity).GetComponent<Enemy>()!;
            e.OnProcessStart();
            e.Health = 1e9f;
            e.SetTarget(target);
            gm.enemyManager.AddEnemy(e);
        }
        // As the day's preparation does for its own crowd: nothing is built once the day runs.
        Pool.Prewarm(kinds[0].HealthBarTemplate!, Enemies);
        // Every arrow into a packed crowd hits something; at 1,000 the headshot marks alone reach about one per enemy.
        Pool.Prewarm(m_attacks.m_headShotIndicatorTemplate!, 64 + Enemies);
        Pool.Prewarm(m_input.m_projectile!, ARROWS_IN_FLIGHT + 20);
        Engine.Physics.Reserve(Engine.Physics.colliderCount + ARROWS_IN_FLIGHT + 64, 4 * Enemies + 2 * ARROWS_IN_FLIGHT);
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
        Console.WriteLine($"// battle frame, {Enemies} enemies, {m_attacks.Attacks.Count} arrows: {bytes / (double)frames:0.#} bytes allocated per frame over {frames} frames");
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
        m_attacks.OnProcessUpdate(dt);
        gm.enemyManager.OnProcessUpdate(dt);
        gm.m_enemySpawner!.OnProcessUpdate(dt);
    }

    /// <summary>Keeps 100 arrows in the air (aimed over the crowd), then runs one whole engine frame.</summary>
    [Benchmark]
    public void Frame()
    {
        while (m_attacks.Attacks.Count < ARROWS_IN_FLIGHT)
            m_input.Shoot(new RaycastHit { point = new Vector3(Rand.Range(-7f, 7f), Rand.Range(0.3f, 2.5f), Rand.Range(8f, 60f)) });
        m_host.Step();
    }
}
