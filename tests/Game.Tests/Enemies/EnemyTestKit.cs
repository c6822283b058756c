using System.Numerics;
using Engine;

namespace Game.Tests.Enemies;

/// <summary>Enemy kinds and a battle controller built in code, for rules that need real components.</summary>
internal static class EnemyTestKit
{
    private static int s_counter;

    /// <summary>Registers a template of a logic-only enemy and returns its inactive prototype.</summary>
    public static Enemy Kind(string name, int score, Enemy.EEnemyType type = Enemy.EEnemyType.Melee, Action<Enemy>? configure = null)
    {
        var template = Templates.Register(name, go =>
        {
            var e = go.AddComponent<Enemy>();
            e.m_difficultyScore = score;
            e.m_enemyType = type;
            configure?.Invoke(e);
        });
        var proto = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, null, activate: false);
        return proto.GetComponent<Enemy>()!;
    }

    public static T Kind<T>(string name, Action<T>? configure = null) where T : Enemy, new()
    {
        var template = Templates.Register(name, go => configure?.Invoke(go.AddComponent<T>()));
        var proto = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, null, activate: false);
        return proto.GetComponent<T>()!;
    }

    /// <summary>A live enemy spawned from a kind, started and facing a target line at z = 0.</summary>
    public static Enemy Spawn(Enemy kind, float z, Transform target)
    {
        var go = Pool.Spawn(kind.gameObject.template!, new Vector3(0, 0, z), Quaternion.Identity);
        var e = go.GetComponent<Enemy>()!;
        e.OnProcessStart();
        e.SetTarget(target);
        return e;
    }

    public static string UniqueName(string stem) => stem + "_" + (++s_counter);
}

/// <summary>A battlefield with a controller, a player of 100 health and a target line at z = 0.</summary>
internal sealed class BattleWorld
{
    public readonly HeadlessHost Host;
    public readonly GameManager Manager;
    public readonly Player Player;
    public readonly AttacksManager Attacks;
    public readonly EnemySpawner Spawner;
    public readonly LootsManager Loots;
    public readonly Transform Target;

    public BattleWorld(int seed = 1)
    {
        Host = GameStatics.NewHeadlessWorld(seed);
        var root = new GameObject("Battle");
        Target = new GameObject("Target", root.transform).transform;
        Player = new GameObject("Player", root.transform).AddComponent<Player>();
        Player.SetStats(100, 10, 0);
        Attacks = new GameObject("Attacks", root.transform).AddComponent<AttacksManager>();
        Spawner = new GameObject("Spawner", root.transform).AddComponent<EnemySpawner>();
        Spawner.m_targetPosition = Target;
        Loots = new GameObject("Loots", root.transform).AddComponent<LootsManager>();
        Loots.m_chanceToDropSoftCurrency = -1;
        var gm = root.AddComponent<GameManager>();
        gm.m_player = Player;
        gm.m_attacksManager = Attacks;
        gm.m_enemySpawner = Spawner;
        gm.m_lootsManager = Loots;
        Manager = gm;
        Attacks.OnProcessStart();
    }

    /// <summary>Runs frames, updating the registry like the running day does.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            Manager.enemyManager.OnProcessUpdate(Time.deltaTime);
        }
    }
}
