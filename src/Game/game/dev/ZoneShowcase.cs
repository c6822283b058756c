using System.Numerics;
using Engine;

/// <summary>
/// A zone's battle held still for a look or a screenshot: "s_dev_zone_&lt;zone id&gt;" starts a day in that
/// zone, "s_dev_boss_&lt;zone id&gt;" a boss day with the boss walking in front of its troops. The day is
/// held (no more spawns, the barricade cannot fall), a crowd of the zone's own kinds walks in, and the
/// traps, mines and barrels stand at a middle level. Nothing is saved: the day never ends.
/// </summary>
public static class ZoneShowcase
{
    public const string ZONE_PREFIX = "s_dev_zone_";
    public const string BOSS_PREFIX = "s_dev_boss_";
    public const int CROWD = 12;
    public const int DEFENCE_LEVEL = 6;

    public static void Register()
    {
        foreach (var zone in ZoneCatalog.All)
        {
            var z = zone;
            Scenes.Register(ZONE_PREFIX + z.ID, _ => Start(z, boss: false));
            Scenes.Register(BOSS_PREFIX + z.ID, _ => Start(z, boss: true));
        }
    }

    private static void Start(ZoneDef zone, bool boss)
    {
        var go = new GameObject("ZoneShowcase");
        GameObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<Driver>();
        driver.m_zone = zone;
        driver.m_boss = boss;
    }

    private sealed class Driver : Component
    {
        internal ZoneDef m_zone = null!;
        internal bool m_boss;
        private int m_step, m_wait;

        protected override void Update()
        {
            switch (m_step)
            {
                case 0:
                    if (!GameDataMain.IsSaveDataLoaded || ZonesManager.Instance == null) return;
                    ZonesManager.Instance.SetState(m_zone, 0, m_boss, 0, 15, 0);
                    m_step = 1;
                    break;
                case 1:
                    // The boot's own loading step may still run and would ignore a new one: ask again until the day runs.
                    if (!GameManager.IsGameRunning)
                    {
                        if (m_wait++ % 60 == 0) BattleFlow.StartBattle();
                        return;
                    }
                    Setup();
                    m_step = 2;
                    break;
            }
        }

        private void Setup()
        {
            var gm = GameManager.Instance!;
            var inventory = GameDataMain.PlayerData?.inventory;
            gm.m_defences?.Arm(inventory, DEFENCE_LEVEL, DEFENCE_LEVEL, DEFENCE_LEVEL);
            var spawner = gm.m_enemySpawner!;
            var kinds = EnemyCatalog.PrototypesOf(m_zone.EnemyIDs);
            if (m_boss)
            {
                spawner.m_bossSpawnedTime = 0;
                spawner.SpawnEnemy();
                if (spawner.SpawnedBoss is { } b) b.CachedTransform.position = new Vector3(0.5f, 0, 15f);
            }
            var fixture = new BattleFixture(() => { }, Time.deltaTime);
            fixture.Hold();
            // The crowd walks in from the middle of the field and does not die, so the picture holds.
            fixture.FillCrowd(CROWD, kinds: kinds, minZ: 15f, maxZ: 30f);
        }
    }
}
