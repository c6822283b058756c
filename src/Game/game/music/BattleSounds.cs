using System.Collections;
using System.Numerics;
using Engine;
using TQ.Audio;

/// <summary>
/// The battle's sound effects: which sound groups each participant plays, the hooks the templates and the
/// battlefield wire them to, and the groups a day creates and removes. Plays are placed in the world where
/// they happen (heard from the camera) and never allocate.
/// </summary>
public static class BattleSounds
{
    /// <summary>The ranger's bow and its arrows.</summary>
    public static readonly SoundGroupCreator BOW = new(GameSounds.BOW_RELEASE, GameSounds.ARROW_HIT_FLESH, GameSounds.ARROW_HIT_WOOD);
    /// <summary>Loot picked up on the field.</summary>
    public static readonly SoundGroupCreator LOOT = new(GameSounds.COIN);
    /// <summary>Blows on the barricade (every barricade level sounds of wood for now).</summary>
    public static readonly SoundGroupCreator BARRICADE = new(GameSounds.BARRICADE_HIT);

    private static readonly Dictionary<string, SoundGroupCreator> s_races = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The hurt and death cries of a race ("Orc" or "orc").</summary>
    public static SoundGroupCreator ForRace(string race)
    {
        if (s_races.TryGetValue(race, out var c)) return c;
        string key = race.ToLowerInvariant();
        c = new SoundGroupCreator(GameSounds.Hurt(key), GameSounds.Death(key));
        s_races[race] = c;
        return c;
    }

    // ---- wiring (template and scene builders) -------------------------------------------------------

    /// <summary>An enemy kind: its race's cries on a flinch and on death, from where it stands.</summary>
    public static void WireEnemy(Enemy enemy, string race)
    {
        var group = ForRace(race);
        enemy.m_soundGroup = group;
        string hurt = group.Groups[0], death = group.Groups[1];
        enemy.m_onHit.Add(() => PlayAt(hurt, enemy.BodyCenter, enemy));
        enemy.m_onDying.Add(() => PlayAt(death, enemy.BodyCenter, enemy));
    }

    /// <summary>The ranger: the bow's twang each time an arrow leaves it.</summary>
    public static void WireRanger(PlayerInput input, Transform origin) =>
        input.m_onShoot.Add(() => PlayAt(GameSounds.BOW_RELEASE, origin.position, null));

    /// <summary>An arrow: a dull thud where it strikes the ground.</summary>
    public static void WireArrow(Projectile arrow) =>
        arrow.m_onImpact.Add(() => PlayAt(GameSounds.ARROW_HIT_WOOD, arrow.ImpactPosition, null));

    /// <summary>A coin: its jingle when the player taps it up.</summary>
    public static void WireCoin(PickupItem coin) =>
        coin.m_onPickedUp.Add(() => PlayAt(GameSounds.COIN, coin.CachedTransform.position, null));

    /// <summary>A barricade: its sounds, and the crack of each blow where it lands.</summary>
    public static void WireBarricade(Barricade barricade)
    {
        barricade.m_soundGroup = BARRICADE;
        barricade.m_onImpact += OnBarricadeHit;
    }

    private static void OnBarricadeHit(Transform hitLocation) => PlayAt(GameSounds.BARRICADE_HIT, hitLocation.position, null);

    /// <summary>An arrow reached an enemy: flesh when it struck, a glancing thud when the enemy dodged it.</summary>
    public static void OnEnemyDamaged(Enemy enemy, float healthLost, bool headshot, bool dodged) =>
        PlayAt(dodged ? GameSounds.ARROW_HIT_WOOD : GameSounds.ARROW_HIT_FLESH, enemy.BodyCenter, enemy);

    private static void PlayAt(string group, Vector3 position, object? owner) =>
        AudioEngine.Manager.PlayAt(group, position, owner);

    // ---- the day's groups -------------------------------------------------------------------------------

    /// <summary>
    /// Creates the groups a day can play: the cries of every enemy kind of the level (and of its boss), the
    /// barricade's, the bow's and the loot's. Nothing without a level.
    /// </summary>
    public static void CreateDayGroups(LevelData? level, Barricade? barricade)
    {
        if (level == null) return;
        for (int i = 0; i < level.GetEnemiesCount(); i++) level.GetEnemyData(i)?.Enemy.SoundGroup?.CreateItems();
        level.Boss?.SoundGroup?.CreateItems();
        // The barricade of the owned level is put up after the day is prepared; all of them sound alike.
        (barricade?.SoundGroup ?? BARRICADE).CreateItems();
        BOW.CreateItems();
        LOOT.CreateItems();
    }

    /// <summary>Removes what <see cref="CreateDayGroups"/> created, and the day's extra groups; sounds still playing ring out.</summary>
    public static void RemoveDayGroups(LevelData? level, Barricade? barricade, IReadOnlyList<SoundGroupCreator> extra)
    {
        if (level == null) return;
        for (int i = 0; i < level.GetEnemiesCount(); i++) level.GetEnemyData(i)?.Enemy.SoundGroup?.RemoveItems();
        level.Boss?.SoundGroup?.RemoveItems();
        (barricade?.SoundGroup ?? BARRICADE).RemoveItems();
        BOW.RemoveItems();
        LOOT.RemoveItems();
        for (int i = 0; i < extra.Count; i++) extra[i].RemoveItems();
    }
}

/// <summary>
/// The results' sounds on the battlefield: the victory or defeat fanfare when the results come up, and the
/// level-up call after it when the day raised the player's level.
/// </summary>
public sealed class BattleResultsSounds : Component
{
    /// <summary>Real seconds between the fanfare's start and the level-up call.</summary>
    public float m_levelUpDelay = 2.2f;

    public void OnResults(bool success)
    {
        AudioEngine.Manager.Play(success ? GameSounds.VICTORY : GameSounds.DEFEAT);
        var stats = GameManager.StatsManager;
        var player = GameDataMain.PlayerData;
        if (stats != null && player != null && player.playerLevel > stats.currentPlayerLevel) StartRoutine(LevelUp());
    }

    // The battlefield is frozen behind the results, so the wait is in real time.
    private IEnumerator LevelUp()
    {
        yield return new WaitForSecondsRealtime(m_levelUpDelay);
        AudioEngine.Manager.Play(GameSounds.LEVELUP);
    }
}
