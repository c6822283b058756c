/*
 * Drives EnemySpawner by hand inside a BattleWorld and checks when waves come, how large they are,
 * which kind is picked and when the boss appears. A test builds a LevelData, passes it to Prepare
 * with the enemy registry and a day number, then repeats Host.Step followed by
 * OnProcessUpdate(Time.deltaTime). The step has to come first, because it sets the delta the
 * spawner is given. Sixty steps make one second of engine time, so the frame counts in the loops
 * are durations. The classes sit in one xUnit collection, which keeps tests that share static
 * engine state from running side by side.
 */
using Engine;

namespace Game.Tests.Enemies;

[Collection("World")]
public class EnemySpawnerTests
{
    /// <summary>
    /// Builds a level from plain numbers. A kind's unit count is raised by one IncrementMaxCount
    /// call per unit, so (kind, 3) puts three units of that kind into the level.
    /// </summary>
    private static LevelData Level(int minAtOnce, int maxAtOnce, int limit, float spawnTime, params (Enemy kind, int count)[] kinds)
    {
        var level = new LevelData
        {
            MinEnemiesSpawnAtOnce = minAtOnce,
            MaxEnemiesSpawnAtOnce = maxAtOnce,
            MaxEnemiesOnBattlefield = limit,
            SpawnTime = spawnTime,
        };
        foreach (var (kind, count) in kinds)
        {
            var d = new LevelEnemyData(kind);
            for (int i = 0; i < count; i++) d.IncrementMaxCount();
            level.AddEnemy(d);
        }
        return level;
    }

    [Fact]
    public void WaveSizeBoundFallsByOneEachWaveThenStartsAgain()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind("g", 1);
        // With 500 units and a live limit of 1000, neither the supply nor the limit can cut a wave
        // short, so the bound alone decides its size.
        w.Spawner.Prepare(Level(2, 5, 1000, 1f, (kind, 500)), w.Manager.enemyManager, 1);
        var bounds = new List<int>();
        var sizes = new List<int>();
        for (int wave = 0; wave < 8; wave++)
        {
            // The bound is read before the wave leaves, so bounds[i] belongs to the same wave as
            // sizes[i].
            bounds.Add(w.Spawner.CurrentMaxSpawnAtOnce);
            int before = w.Spawner.SpawnedUnits;
            // Exactly one spawn interval of engine time per wave.
            w.Host.Step();
            w.Spawner.OnProcessUpdate(Time.deltaTime);
            // Steps until the count changes, so the test doesn't depend on the exact frame at
            // which an interval ends. The loop has no frame cap: a spawner that stops sending
            // units would hang it.
            while (w.Spawner.SpawnedUnits == before) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
            sizes.Add(w.Spawner.SpawnedUnits - before);
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 5, 4, 3, 2 }, bounds);
        // Sizes are drawn at random between the minimum of 2 and the current bound, so only the
        // range is checked. When the bound is 2, the size must be exactly 2.
        for (int i = 0; i < sizes.Count; i++) Assert.InRange(sizes[i], 2, bounds[i]);
    }

    [Fact]
    public void FirstWaveLeavesOnTheFirstFrameAndTheLevelFinishesWhenAllHaveCome()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind("g", 1);
        w.Spawner.Prepare(Level(1, 1, 100, 5f, (kind, 3)), w.Manager.enemyManager, 1);
        Assert.Equal(3, w.Spawner.TotalUnitsToSpawn);
        w.Host.Step();
        w.Spawner.OnProcessUpdate(Time.deltaTime);
        Assert.Equal(1, w.Spawner.SpawnedUnits);
        w.Host.RunFor(11f);
        // One unit has come, and the other two need an interval of 5 s each, about 600 frames. The
        // cap of 700 leaves a margin and still ends the loop if the level never finishes.
        for (int i = 0; i < 700 && !w.Spawner.IsFinished; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.True(w.Spawner.IsFinished);
        Assert.Equal(3, w.Manager.enemyManager.GetEnemiesCount());
    }

    [Fact]
    public void LiveLimit_HoldsTheTimerAndEndsAWaveEarly()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind("g", 1);
        w.Spawner.Prepare(Level(6, 6, 3, 1f, (kind, 100)), w.Manager.enemyManager, 1);
        w.Host.Step();
        w.Spawner.OnProcessUpdate(Time.deltaTime);
        // A wave stops as soon as the registry holds more than the limit: limit + 1.
        Assert.Equal(4, w.Manager.enemyManager.GetEnemiesCount());
        // Ten seconds pass against an interval of one second. A timer that kept running while held
        // would be long overdue by now and would release a wave right after the kill.
        for (int i = 0; i < 600; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.Equal(4, w.Spawner.SpawnedUnits);

        // A kill lets the timer run again; the held time was not counted.
        w.Manager.OnEnemyKilled(w.Manager.enemyManager.GetEnemies()[0]);
        w.Host.Step();
        w.Spawner.OnProcessUpdate(Time.deltaTime);
        Assert.Equal(4, w.Spawner.SpawnedUnits);
        // Sixty more frames complete the one-second interval. The wave size is 6, but live enemies
        // go from 3 to 4, which is over the limit again, so just one unit is added.
        for (int i = 0; i < 60; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.Equal(5, w.Spawner.SpawnedUnits);
    }

    [Fact]
    public void Tiers_StrongestKindIsHardAndASingleKindHasOnlyTheHardTier()
    {
        var w = new BattleWorld();
        var g = EnemyTestKit.Kind("g", 1);
        var o = EnemyTestKit.Kind("o", 2);
        var t = EnemyTestKit.Kind("t", 4);
        w.Spawner.Prepare(Level(1, 1, 10, 1f, (g, 1), (o, 1), (t, 1)), w.Manager.enemyManager, 1);
        // Scores 1, 2 and 4 fall into one tier each, the highest into the hard one.
        Assert.Equal((1, 1, 1), (w.Spawner.EasyCount, w.Spawner.MediumCount, w.Spawner.HardCount));

        w.Spawner.Prepare(Level(1, 1, 10, 1f, (g, 4)), w.Manager.enemyManager, 1);
        // The tiers count kinds, not units: four units of one kind give a hard count of 1. The
        // second Prepare also replaces the tiers of the first.
        Assert.Equal((0, 0, 1), (w.Spawner.EasyCount, w.Spawner.MediumCount, w.Spawner.HardCount));
        for (int i = 0; i < 4; i++) Assert.Same(g, w.Spawner.ChooseEnemy());
        // Each ChooseEnemy call uses up one unit of the level, so after four calls there is
        // nothing left and the result is null.
        Assert.Null(w.Spawner.ChooseEnemy());
    }

    [Fact]
    public void SpawnedEnemiesFaceTheTargetFromInsideTheSpawnBox()
    {
        var w = new BattleWorld();
        w.Spawner.m_spawnAreaCenter = new System.Numerics.Vector3(0, 0, 30);
        // Extents are half sizes: a centre of z = 30 with extent 2 allows z from 28 to 32.
        w.Spawner.m_spawnAreaExtents = new System.Numerics.Vector3(5, 0, 2);
        var kind = EnemyTestKit.Kind("g", 1);
        w.Spawner.Prepare(Level(5, 5, 10, 1f, (kind, 5)), w.Manager.enemyManager, 1);
        w.Host.Step();
        w.Spawner.OnProcessUpdate(Time.deltaTime);
        foreach (var e in w.Manager.enemyManager.GetEnemies())
        {
            var p = e.CachedTransform.position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, 28f, 32f);
            // Enemies face straight along -Z, not towards the target's point. From x = 5, z = 28 a
            // turn to that point would give a forward.Z of about -0.984 and fail here.
            Assert.True(e.CachedTransform.forward.Z < -0.999f);
        }
    }

    [Fact]
    public void Boss_ComesAtTheShareIsNotCountedAndIsTougherByTwoPerDay()
    {
        var w = new BattleWorld();
        var g = EnemyTestKit.Kind("g", 1);
        var boss = EnemyTestKit.Kind("king", 10, Enemy.EEnemyType.Boss, e => e.m_health = 50);
        // An interval of 0.01 s is shorter than a frame, so the 20 frames below are plenty for
        // four waves of one unit.
        var level = Level(1, 1, 100, 0.01f, (g, 4));
        level.Boss = boss;
        w.Spawner.m_bossSpawnedTime = 50;
        Enemy? told = null;
        // Listeners added before Prepare must survive it.
        w.Spawner.AddOnBossSpawnedListener(b => told = b);
        w.Spawner.Prepare(level, w.Manager.enemyManager, 7);
        for (int i = 0; i < 20; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.True(w.Spawner.IsBossSpawned);
        Assert.Same(w.Spawner.SpawnedBoss, told);
        Assert.Equal(4, w.Spawner.SpawnedUnits);
        Assert.Equal(4, w.Spawner.TotalUnitsToSpawn);
        // The boss is kept in the registry's Boss property and is left out of GetEnemiesCount as
        // well as out of the spawner's totals.
        Assert.Equal(4, w.Manager.enemyManager.GetEnemiesCount());
        // The health is 50 from the template plus 2 for each of the 7 days: 50 + 14 = 64. Current
        // health is raised together with the maximum.
        Assert.Equal(64f, w.Manager.enemyManager.Boss!.MaxHealth);
        Assert.Equal(64f, w.Manager.enemyManager.Boss!.CurrentHealth);
    }

    [Fact]
    public void Mend_ALevelWithoutUnitsBringsItsBossAtOnce()
    {
        var w = new BattleWorld();
        var boss = EnemyTestKit.Kind("king", 10, Enemy.EEnemyType.Boss);
        var level = Level(1, 1, 100, 1f);
        level.Boss = boss;
        w.Spawner.m_bossSpawnedTime = 80;
        w.Spawner.Prepare(level, w.Manager.enemyManager, 1);
        w.Host.Step();
        w.Spawner.OnProcessUpdate(Time.deltaTime);
        Assert.True(w.Spawner.IsBossSpawned);
        Assert.True(w.Spawner.IsFinished);
        // Zero of zero units counts as 100 percent, which meets the share of 80 without dividing
        // by zero.
        Assert.Equal(100, EnemySpawner.SpawnedShare(0, 0));
    }

    [Fact]
    public void Reinforcements_RaiseTheTotalWhileTheBossLives()
    {
        var w = new BattleWorld();
        var g = EnemyTestKit.Kind("g", 1);
        var boss = EnemyTestKit.Kind("king", 10, Enemy.EEnemyType.Boss, e => e.m_health = 1000);
        var level = Level(1, 2, 100, 0.01f, (g, 2));
        level.Boss = boss;
        // A share of 0 brings the boss at the start. Nothing here damages it, so it is still alive
        // when the reinforcement wait ends.
        w.Spawner.m_bossSpawnedTime = 0;
        w.Spawner.Prepare(level, w.Manager.enemyManager, 1);
        for (int i = 0; i < 10; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.True(w.Spawner.IsFinished);
        Assert.Equal(2, w.Spawner.TotalUnitsToSpawn);
        // 15 s after spawning ended the first reinforcement wave of the largest size comes.
        for (int i = 0; i < 15 * 60 + 5; i++) { w.Host.Step(); w.Spawner.OnProcessUpdate(Time.deltaTime); }
        Assert.Equal(4, w.Spawner.SpawnedUnits);
        // The wave adds its 2 units to the total as well as to the spawned count: 2 + 2 = 4.
        Assert.Equal(4, w.Spawner.TotalUnitsToSpawn);
    }
}

[Collection("World")]
public class EnemySpawnerBossDayTests
{
    /// <summary>Units of the level, wave size, live limit and the boss's share: the boss always comes, and before the last ordinary unit at the latest.</summary>
    [Theory]
    [InlineData(1, 1, 100, 60)]
    [InlineData(1, 3, 100, 60)]
    [InlineData(2, 1, 100, 60)]
    [InlineData(2, 2, 100, 100)]
    [InlineData(3, 3, 100, 100)]
    [InlineData(4, 1, 1, 100)]
    [InlineData(5, 2, 100, 90)]
    public void A_small_boss_day_brings_its_boss_by_the_last_ordinary_spawn(int units, int waveSize, int limit, int share)
    {
        var w = new BattleWorld();
        var g = EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1);
        var boss = EnemyTestKit.Kind(EnemyTestKit.UniqueName("king"), 10, Enemy.EEnemyType.Boss);
        // Equal minimum and maximum wave sizes take the random size out of the case.
        var level = new LevelData { MinEnemiesSpawnAtOnce = waveSize, MaxEnemiesSpawnAtOnce = waveSize, MaxEnemiesOnBattlefield = limit, SpawnTime = 0.5f };
        var d = new LevelEnemyData(g);
        for (int i = 0; i < units; i++) d.IncrementMaxCount();
        level.AddEnemy(d);
        level.Boss = boss;
        w.Spawner.m_bossSpawnedTime = share;
        // Stays -1 if the listener is never called, which the range check at the end rejects.
        int unitsWhenBossCame = -1;
        w.Spawner.AddOnBossSpawnedListener(_ => unitsWhenBossCame = w.Spawner.SpawnedUnits);
        w.Spawner.Prepare(level, w.Manager.enemyManager, 1);
        for (int i = 0; i < 60 * 60 && !w.Spawner.IsFinished; i++)
        {
            w.Host.Step();
            w.Spawner.OnProcessUpdate(Time.deltaTime);
            // The live limit is freed by kills, as a real day does.
            var live = w.Manager.enemyManager.GetEnemies();
            // The spawner holds its timer while more than the limit are alive, so without these
            // kills the case with limit 1 would never finish.
            if (live.Count > limit) w.Manager.OnEnemyKilled(live[0]);
        }
        Assert.True(w.Spawner.IsFinished);
        Assert.True(w.Spawner.IsBossSpawned);
        Assert.Equal(units, w.Spawner.SpawnedUnits);
        // With three units in one wave and a share of 100, waiting for the full share would give
        // 3. The boss has to cut in at 2 or earlier, and with a single unit at 0.
        Assert.InRange(unitsWhenBossCame, 0, units - 1);
    }
}
