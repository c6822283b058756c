/*
 * Turns calls from the rest of the game into counters and unlock requests. Awake publishes the
 * instance and zeroes everything, so Load has to come after it or the loaded totals are lost.
 * During a battle the On... methods raise two kinds of counters: lifetime totals that Save writes,
 * and battle counters that ResetGameplayData clears. Spell, potion, damage and penetration goals
 * are tested as soon as their event arrives, while kill and headshot tiers wait for
 * OnGameplayEnded, which reads the battle flags before clearing them. Unlock requests go out
 * through Unlock and may be repeated for a goal already reached, since conditions are tested again
 * on later events.
 */
using Engine;
using TQ.Save;
using TQ.Social;

/// <summary>
/// Listens to the battle, the shops, the menus and the reward dialogs, keeps the counters that outlive a
/// battle (saved with the player data) and those of the current battle, and asks the games services to
/// unlock an achievement whenever its condition holds. The per-battle bookkeeping is allocated once, so a
/// battle frame adds nothing to collect.
/// </summary>
public sealed class AchievementsManager : Component
{
    /// <summary>
    /// Set by Awake and cleared by OnDestroy; Instance also checks isDestroyed, so callers get null
    /// rather than a destroyed manager.
    /// </summary>
    private static AchievementsManager? s_instance;

    /// <summary>
    /// Lifetime kills by kind. OnEnemyKilled only raises them; the tiers are tested in
    /// OnGameplayEnded.
    /// </summary>
    public int goblinsKilled, orcsKilled, ogresKilled, trollsKilled, wolvesKilled, ratsKilled, bossesKilled;
    public int headshots;
    /// <summary>
    /// Kept as long because int credits are added over the whole life of a save, and the sum may
    /// pass the int range.
    /// </summary>
    public long collectedGold, collectedCrystals;
    /// <summary>
    /// Running sums fed through Total, which ignores amounts that are not finite and positive, so
    /// one bad value cannot spoil a sum for good.
    /// </summary>
    public float burnedEnemyHealth, absorbedMana, absorbedHealth;

    /// <summary>Spell names recognised, longest first where one is the start of another.</summary>
    public static readonly string[] affectedEnemiesSpells =
    {
        "Effect_ArrowSlowDown", "Effect_ArrowStun", "Effect_ArrowPushArea", "Effect_ArrowPush", "Effect_ArrowFreeze",
        "Effect_ArrowDamageReduction", "Effect_ArrowPoisonSplash", "Effect_ArrowPoison", "Effect_ArrowLightningChain",
        "Effect_ArrowLightning", "Effect_ArrowBurn",
    };

    // Distinct enemies per spell in this battle, and the threshold and achievement of each spell.
    private static readonly int[] s_spellThresholds = { 15, 15, 50, 20, 15, 20, 50, 15, 0, 30, 30 };
    /// <summary>
    /// Runs parallel to affectedEnemiesSpells and s_spellThresholds, so an entry added or moved in
    /// one must be added or moved in all three. Index 4, for example, is "Effect_ArrowFreeze", 15
    /// enemies, frost mage. The null belongs to "Effect_ArrowLightningChain", whose achievement
    /// depends on kills and is handled in CountSpellKills; its threshold of 0 is therefore not
    /// used.
    /// </summary>
    private static readonly string?[] s_spellAchievements =
    {
        GPGSIds.achievement_retardant, GPGSIds.achievement_stunner, GPGSIds.achievement_blower, GPGSIds.achievement_pusher,
        GPGSIds.achievement_frost_mage, GPGSIds.achievement_monk, GPGSIds.achievement_alchemist, GPGSIds.achievement_assassin,
        null, GPGSIds.achievement_thunderbolt_striker, GPGSIds.achievement_fire_mage,
    };
    /// <summary>
    /// Index of "Effect_ArrowPushArea" in affectedEnemiesSpells; it has to follow that entry if the
    /// order changes.
    /// </summary>
    private const int PUSH_AREA = 2;

    /// <summary>
    /// Enemies already counted, by spell index, kept only to recognise repeats. OnProcessUpdate
    /// removes the dead, so a list's length is not the battle's total.
    /// </summary>
    private readonly List<Enemy>[] affectedEnemies = new List<Enemy>[affectedEnemiesSpells.Length];
    /// <summary>
    /// The battle's totals by spell index. They only grow until ResetGameplayData, even while the
    /// matching lists shrink.
    /// </summary>
    private readonly int[] affectedEnemiesCount = new int[affectedEnemiesSpells.Length];
    // Reported unlocked while signed in: every enemy after the threshold would report it again, and each
    // report looks up the cloud folder (a path built each time, mid-battle).
    private readonly bool[] affectedEnemiesReported = new bool[affectedEnemiesSpells.Length];
    /// <summary>
    /// Battle kills raised in CountSpellKills, both by arrow hits and by kills that spells report
    /// themselves.
    /// </summary>
    public int killedEnemiesByExplosiveArrow, killedEnemiesByChainLightning, killedEnemiesByArrowsRain;
    public int headshootsByPenetration;
    /// <summary>
    /// The arrow that headshootsByPenetration refers to; null when no penetrating headshot is being
    /// followed.
    /// </summary>
    private Projectile? penetrationProjectile;
    /// <summary>
    /// Shares its indexes with m_speedPotionKills: entry i there counts the kills made under potion
    /// i. Both lists must be added to and cleared together.
    /// </summary>
    private readonly List<IDrunkPotion> m_speedPotions = new(4);
    private readonly List<int> m_speedPotionKills = new(4);
    /// <summary>
    /// Battle flags that can only turn true during a battle; OnGameplayEnded rewards the ones still
    /// false.
    /// </summary>
    public bool usedHealthPotion, receivedDamage;

    /// <summary>The current manager; a newly created one takes the role.</summary>
    public static AchievementsManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>
    /// The lists must exist before Awake runs, because ResetData ends in ResetGameplayData, which
    /// clears every one of them.
    /// </summary>
    public AchievementsManager()
    {
        // Room for a busy field's crowd under one spell, so counting them does not grow the lists mid-battle.
        for (int i = 0; i < affectedEnemies.Length; i++) affectedEnemies[i] = new List<Enemy>(256);
    }

    protected override void Awake()
    {
        s_instance = this;
        ResetData();
    }

    /// <summary>
    /// A newer manager may already have taken the role in its Awake, so the field is cleared only
    /// if it still points here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The distinct enemies a spell touched in this battle ("Effect_ArrowStun").</summary>
    public int AffectedEnemiesCount(string spellName)
    {
        // Needs the exact entry from affectedEnemiesSpells, unlike OnEnemyAffectedBySpell, which
        // accepts names that merely contain it. An unknown name gives 0.
        int i = Array.IndexOf(affectedEnemiesSpells, spellName);
        return i < 0 ? 0 : affectedEnemiesCount[i];
    }

    private static void Unlock(string id) => GoogleGamesManager.UnlockAchievement(id);

    /// <summary>Writes "[AchievementsManager] " and the message to the development log.</summary>
    public static void Log(string message) => Engine.Log.Dev("[AchievementsManager] " + message);

    // ---- data ----

    /// <summary>A new game: every saved counter back to 0, and no battle under way.</summary>
    public void ResetData()
    {
        goblinsKilled = orcsKilled = ogresKilled = trollsKilled = wolvesKilled = ratsKilled = bossesKilled = 0;
        headshots = 0;
        collectedGold = collectedCrystals = 0;
        burnedEnemyHealth = absorbedMana = absorbedHealth = 0;
        // The battle counters go too, so nothing from a running battle is credited to the new
        // game. enemiesAffectedBySpell is left as it is.
        ResetGameplayData();
    }

    /// <summary>Reads the counters; <paramref name="player"/> is the record being loaded (else the current one).</summary>
    public void Load(SaveFile saveFile, string tag, GameDataPlayer? player = null)
    {
        goblinsKilled = Count(saveFile.Read(tag + ".GoblinsKilled", goblinsKilled));
        orcsKilled = Count(saveFile.Read(tag + ".OrcsKilled", orcsKilled));
        ogresKilled = Count(saveFile.Read(tag + ".OgresKilled", ogresKilled));
        trollsKilled = Count(saveFile.Read(tag + ".TrollsKilled", trollsKilled));
        wolvesKilled = Count(saveFile.Read(tag + ".WolvesKilled", wolvesKilled));
        ratsKilled = Count(saveFile.Read(tag + ".RatsKilled", ratsKilled));
        bossesKilled = Count(saveFile.Read(tag + ".BossesKilled", bossesKilled));
        headshots = Count(saveFile.Read(tag + ".Headshots", headshots));
        // Clamped as long with Math.Max, since Count works on int and would not take these totals.
        collectedGold = Math.Max(0, saveFile.Read(tag + ".CollectedGold", collectedGold));
        collectedCrystals = Math.Max(0, saveFile.Read(tag + ".CollectedCrystals", collectedCrystals));
        burnedEnemyHealth = Amount(saveFile.Read(tag + ".BurnedEnemyHealth", burnedEnemyHealth));
        absorbedMana = Amount(saveFile.Read(tag + ".AbsorbedMana", absorbedMana));
        absorbedHealth = Amount(saveFile.Read(tag + ".AbsorbedHealth", absorbedHealth));

        // Totals were not kept before version 9: what the player holds now was at least collected.
        player ??= GameDataMain.PlayerData;
        // Works as a lower bound: with a saved total of 0 and 1200 gold in hand the total becomes
        // 1200, while a saved 5000 stays 5000. The player argument matters while a record is still
        // being loaded, when GameDataMain.PlayerData may not be that record yet. With neither
        // available the totals stay as read.
        if (GameDataMain.gameDataVersion <= 8 && player != null)
        {
            collectedGold = Math.Max(collectedGold, player.softCurrency);
            collectedCrystals = Math.Max(collectedCrystals, player.hardCurrency);
        }
    }

    /// <summary>
    /// The key suffixes must match those in Load exactly; a key changed on one side only would lose
    /// that counter. Battle counters are not written.
    /// </summary>
    public void Save(SaveFile saveFile, string tag)
    {
        saveFile.Write(tag + ".GoblinsKilled", goblinsKilled);
        saveFile.Write(tag + ".OrcsKilled", orcsKilled);
        saveFile.Write(tag + ".OgresKilled", ogresKilled);
        saveFile.Write(tag + ".TrollsKilled", trollsKilled);
        saveFile.Write(tag + ".WolvesKilled", wolvesKilled);
        saveFile.Write(tag + ".RatsKilled", ratsKilled);
        saveFile.Write(tag + ".BossesKilled", bossesKilled);
        saveFile.Write(tag + ".Headshots", headshots);
        saveFile.Write(tag + ".CollectedGold", collectedGold);
        saveFile.Write(tag + ".CollectedCrystals", collectedCrystals);
        saveFile.Write(tag + ".BurnedEnemyHealth", burnedEnemyHealth);
        saveFile.Write(tag + ".AbsorbedMana", absorbedMana);
        saveFile.Write(tag + ".AbsorbedHealth", absorbedHealth);
    }

    // Saves are outside input: counters never go negative.
    private static int Count(int v) => Math.Max(0, v);
    /// <summary>
    /// NaN and infinity become 0 as well. A NaN total would stay NaN through every addition and
    /// never compare as &gt;= 1000, so its achievement could no longer be reached.
    /// </summary>
    private static float Amount(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    // ---- the battle ----

    public void OnGameplayStarted() => ResetGameplayData();

    /// <summary>
    /// Runs at the start of a battle, at its end and for a new game, so it must be harmless to
    /// repeat. Clear keeps each list's capacity, which preserves the room reserved in the
    /// constructor.
    /// </summary>
    public void ResetGameplayData()
    {
        for (int i = 0; i < affectedEnemies.Length; i++) { affectedEnemies[i].Clear(); affectedEnemiesCount[i] = 0; affectedEnemiesReported[i] = false; }
        m_speedPotions.Clear();
        m_speedPotionKills.Clear();
        usedHealthPotion = receivedDamage = false;
        killedEnemiesByExplosiveArrow = killedEnemiesByChainLightning = killedEnemiesByArrowsRain = 0;
        headshootsByPenetration = 0;
        penetrationProjectile = null;
    }

    /// <summary>
    /// Survival goals need a success, but the kill and headshot tiers below are tested after a lost
    /// battle too. The day checks are nested: a success on day 120 without a health potion or
    /// damage unlocks gladiator, beginner survivor and invincible, while day 70 can give only
    /// gladiator.
    /// </summary>
    public void OnGameplayEnded(bool success, long survivedDay)
    {
        if (success && survivedDay >= 60)
        {
            if (!usedHealthPotion) Unlock(GPGSIds.achievement_gladiator);
            if (survivedDay >= 100)
            {
                Unlock(GPGSIds.achievement_beginner_survivor);
                if (!receivedDamage) Unlock(GPGSIds.achievement_invincible);
                if (survivedDay >= 500) Unlock(GPGSIds.achievement_advanced_survivor);
                if (survivedDay >= 1000) Unlock(GPGSIds.achievement_veteran_survivor);
            }
        }
        // These test lifetime totals rather than this battle's kills, so a tier reached earlier is
        // requested again after each battle.
        Tiers(goblinsKilled, 100, 1000, 5000, GPGSIds.achievement_goblin_killer_i, GPGSIds.achievement_goblin_killer_ii, GPGSIds.achievement_goblin_killer_iii);
        Tiers(orcsKilled, 100, 1000, 5000, GPGSIds.achievement_orc_slayer_i, GPGSIds.achievement_orc_slayer_ii, GPGSIds.achievement_orc_slayer_iii);
        Tiers(ogresKilled, 100, 1000, 5000, GPGSIds.achievement_ogre_crusher_i, GPGSIds.achievement_ogre_crusher_ii, GPGSIds.achievement_ogre_crusher_iii);
        Tiers(trollsKilled, 100, 500, 1000, GPGSIds.achievement_troll_tamer_i, GPGSIds.achievement_troll_tamer_ii, GPGSIds.achievement_troll_tamer_iii);
        Tiers(wolvesKilled, 50, 250, 500, GPGSIds.achievement_wolf_hunter_i, GPGSIds.achievement_wolf_hunter_ii, GPGSIds.achievement_wolf_hunter_iii);
        Tiers(ratsKilled, 100, 500, 2000, GPGSIds.achievement_rats_exterminator_i, GPGSIds.achievement_rats_exterminator_ii, GPGSIds.achievement_rats_exterminator_iii);
        Tiers(headshots, 50, 300, 1200, GPGSIds.achievement_sharpshooter_i, GPGSIds.achievement_sharpshooter_ii, GPGSIds.achievement_sharpshooter_iii);
        if (bossesKilled >= 1)
        {
            Unlock(GPGSIds.achievement_ruler);
            if (bossesKilled >= 10) Unlock(GPGSIds.achievement_conqueror);
        }
        // Must stay last, because usedHealthPotion and receivedDamage are read above.
        ResetGameplayData();
    }

    // Each tier only when the lower one holds.
    private static void Tiers(long value, long t1, long t2, long t3, string a1, string a2, string a3, long t4 = long.MaxValue, string? a4 = null)
    {
        // Thresholds must rise from t1 to t4, since the first one missed ends the method. With
        // 100, 1000 and 5000, a value of 1200 unlocks a1 and a2, and 99 unlocks nothing. The
        // fourth tier counts only when a4 is given.
        if (value < t1) return;
        Unlock(a1);
        if (value < t2) return;
        Unlock(a2);
        if (value < t3) return;
        Unlock(a3);
        if (a4 != null && value >= t4) Unlock(a4);
    }

    /// <summary>Once per battle frame: enemies that died leave the per-spell lists (their counts stay).</summary>
    public void OnProcessUpdate(float deltaTime)
    {
        // Dropping dead enemies keeps the Contains searches short. An enemy that was dropped and
        // is affected again later counts as a new one.
        for (int i = 0; i < affectedEnemies.Length; i++)
        {
            var list = affectedEnemies[i];
            // Goes backwards so that RemoveAt shifts only entries already checked.
            for (int j = list.Count - 1; j >= 0; j--)
                if (Gone(list[j])) list.RemoveAt(j);
        }
        // Forgets the followed arrow once it is out of play, so that if the same object is used
        // for another shot its headshots start from 1 again.
        if (penetrationProjectile != null && (penetrationProjectile.isDestroyed || !penetrationProjectile.enabled
            || !penetrationProjectile.gameObject.activeInHierarchy))
        {
            penetrationProjectile = null;
            headshootsByPenetration = 0;
        }
    }

    /// <summary>
    /// The null test comes first because the other tests read members of the enemy. An inactive
    /// enemy counts as gone even if it is not dead.
    /// </summary>
    private static bool Gone(Enemy e) => e == null || e.isDestroyed || e.IsDead || !e.gameObject.activeInHierarchy;

    /// <summary>
    /// One kill raises at most one counter, and the first match wins. The boss test leads, so a
    /// boss named "Goblin Boss" raises bossesKilled and not goblinsKilled. A name with none of the
    /// words is not counted.
    /// </summary>
    public void OnEnemyKilled(Enemy enemy)
    {
        var name = enemy.gameObject.name;
        // Object names differ in case between builds; the kind's word is what tells them apart.
        if (enemy.EnemyType == Enemy.EEnemyType.Boss || Has(name, "Boss")) bossesKilled++;
        else if (Has(name, "Goblin")) goblinsKilled++;
        else if (Has(name, "Orc")) orcsKilled++;
        else if (Has(name, "Ogre")) ogresKilled++;
        else if (Has(name, "Troll")) trollsKilled++;
        else if (Has(name, "Wolf")) wolvesKilled++;
        else if (Has(name, "Ratkin")) ratsKilled++;
    }

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Tests the strength of the hit first, whether or not the enemy died, and then credits the
    /// kill if it did. The enemy must already have taken the damage when this is called, because
    /// IsDead is read here.
    /// </summary>
    public void OnEnemyHit(Projectile projectile, Enemy enemy)
    {
        var effects = projectile.Effects;
        // Each effect adds at most its first instant damage attribute, because of the break. An
        // arrow of 420 with two effects of 50 and 40 makes 510 and passes the 500 mark.
        float damage = projectile.CurrentDamage;
        if (effects != null)
            for (int i = 0; i < effects.Count; i++)
                for (int a = 0; a < effects[i].AttributeCount; a++)
                    if (effects[i].GetAttribute(a) is IInstantDamageAttribute instant) { damage += instant.Damage; break; }
        if (damage >= 500) Unlock(GPGSIds.achievement_sharp_arrow);

        // From here on only kills matter. Each effect on the arrow is credited separately, so an
        // arrow with both explosion and chain lightning raises both counters by 1.
        if (!enemy.IsDead) return;
        if (effects != null)
            for (int i = 0; i < effects.Count; i++) CountSpellKills(1, effects[i].gameObject.name);

        for (int i = 0; i < m_speedPotions.Count; i++)
        {
            // An expired potion keeps its slot and its count but gains no more kills. Potions
            // working at the same time each count the kill on their own, and their kills are not
            // added together.
            if (!m_speedPotions[i].IsInEffect) continue;
            int kills = ++m_speedPotionKills[i];
            if (kills >= 5) Unlock(GPGSIds.achievement_speedy_archer_i);
            if (kills >= 10) Unlock(GPGSIds.achievement_speedy_archer_ii);
            if (kills >= 15) Unlock(GPGSIds.achievement_speedy_archer_iii);
        }
    }

    /// <summary>
    /// Takes several kills in one call, where OnEnemyHit credits one at a time; both end in the
    /// same counters.
    /// </summary>
    public void OnEnemyKilledBySpell(int killedEnemies, string spellName) => CountSpellKills(killedEnemies, spellName);

    /// <summary>
    /// Looks for the effect name anywhere in the object's name, so extra text around it does no
    /// harm. Other spells are ignored. Thresholds use &gt;= because kills may jump past them, for
    /// example from 38 to 43 with a limit of 40.
    /// </summary>
    private void CountSpellKills(int kills, string spellName)
    {
        if (spellName.Contains("Effect_ArrowExplosion", StringComparison.Ordinal))
        {
            killedEnemiesByExplosiveArrow += kills;
            if (killedEnemiesByExplosiveArrow >= 40) Unlock(GPGSIds.achievement_bombardier);
        }
        else if (spellName.Contains("Effect_ArrowLightningChain", StringComparison.Ordinal))
        {
            killedEnemiesByChainLightning += kills;
            if (killedEnemiesByChainLightning >= 50) Unlock(GPGSIds.achievement_electroman);
        }
        else if (spellName.Contains("Effect_ArrowRain", StringComparison.Ordinal))
        {
            killedEnemiesByArrowsRain += kills;
            if (killedEnemiesByArrowsRain >= 50) Unlock(GPGSIds.achievement_battlemage);
        }
    }

    /// <summary>
    /// The count is that of a single call and is not summed: two calls with 3 kills each unlock
    /// nothing.
    /// </summary>
    public void OnEnemiesKilledByExplosiveBarrel(int kills)
    {
        if (kills >= 5) Unlock(GPGSIds.achievement_strategist);
    }

    /// <summary>
    /// Raises the lifetime total for every headshot, then follows penetrating arrows, where one
    /// arrow must score two headshots.
    /// </summary>
    public void OnHeadshot(Enemy enemy, Projectile projectile)
    {
        headshots++;
        var effects = projectile.Effects;
        if (effects == null) return;
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i].Penetration == null) continue;
            // A different arrow restarts the count at 1. Headshots by arrows A, A unlock the
            // achievement at the second, while A, B, A leaves the count at 1.
            if (!ReferenceEquals(projectile, penetrationProjectile))
            {
                penetrationProjectile = projectile;
                headshootsByPenetration = 1;
            }
            else if (++headshootsByPenetration >= 2) Unlock(GPGSIds.achievement_penetrator);
            // Only the first penetrating effect is considered; going on would count one headshot
            // twice for an arrow with two such effects.
            return;
        }
    }

    /// <summary>Spell effects started on an enemy since the manager was made (not saved; an instant spell on no enemy is none).</summary>
    public int enemiesAffectedBySpell;

    /// <summary>
    /// Counts distinct enemies per spell. The overall counter rises before the filters, so it also
    /// includes effects without the player tag and spells missing from the table.
    /// </summary>
    public void OnEnemyAffectedBySpell(Enemy enemy, IAttackEffect effect)
    {
        enemiesAffectedBySpell++;
        if (!string.Equals(effect.gameObject.tag, "player", StringComparison.OrdinalIgnoreCase)) return;
        var name = effect.gameObject.name;
        int spell = -1;
        // The first match wins, which is why the table's order matters: "Effect_ArrowPushArea"
        // also contains "Effect_ArrowPush" and must be found at index 2 before index 3 is tried.
        for (int i = 0; i < affectedEnemiesSpells.Length; i++)
            if (name.Contains(affectedEnemiesSpells[i], StringComparison.Ordinal)) { spell = i; break; }
        if (spell < 0) return;

        var list = affectedEnemies[spell];
        // An area push counts the enemies its attribute lists and does not use the enemy argument.
        // Without such an attribute the effect falls through to the single-enemy path below.
        if (spell == PUSH_AREA && PushOf(effect) is { } push)
        {
            var pushed = push.AffectedEnemies;
            for (int i = 0; i < pushed.Count; i++)
            {
                if (pushed[i] == null || list.Contains(pushed[i])) continue;
                list.Add(pushed[i]);
                // The count rises by one at a time, so it equals the threshold of 50 at one point
                // in a battle, even when a single push moves many enemies.
                if (++affectedEnemiesCount[spell] == s_spellThresholds[spell]) Unlock(GPGSIds.achievement_blower);
            }
            return;
        }
        // A repeated hit by the same spell on an enemy still in the list adds nothing; another
        // spell has its own list and counts that enemy separately.
        if (list.Contains(enemy)) return;
        list.Add(enemy);
        int count = ++affectedEnemiesCount[spell];
        // The pattern skips the spell with a null achievement, whose enemies are still counted for
        // AffectedEnemiesCount.
        if (s_spellAchievements[spell] is { } id && count >= s_spellThresholds[spell] && !affectedEnemiesReported[spell])
        {
            Unlock(id);
            // While signed out the flag stays false, so the next new enemy beyond the threshold
            // makes the request again.
            affectedEnemiesReported[spell] = GoogleGamesManager.IsLoggedIn;
        }
    }

    /// <summary>
    /// Returns the first area push among the effect's attributes, or null, which sends the caller
    /// to the single-enemy path.
    /// </summary>
    private static IAreaPushAttribute? PushOf(IAttackEffect effect)
    {
        for (int a = 0; a < effect.AttributeCount; a++)
            if (effect.GetAttribute(a) is IAreaPushAttribute push) return push;
        return null;
    }

    /// <summary>
    /// A hit reduced to 0 leaves the battle undamaged for the invincible achievement.
    /// </summary>
    public void OnReceivedDamage(float damage)
    {
        if (damage > 0) receivedDamage = true;
    }

    /// <summary>
    /// Only health and speed potions matter here; other kinds, and a potion whose PotionDef is
    /// null, match no case.
    /// </summary>
    public void OnUsedPotion(IDrunkPotion potion)
    {
        switch (potion.PotionDef)
        {
            case ItemPotionHealthDef:
                usedHealthPotion = true;
                break;
            case ItemPotionSpeedDef:
                // The same potion object reported again starts over at 0 kills in its old slot,
                // while a different object gets a slot of its own. Both lists grow in the same
                // step to keep their indexes paired.
                int i = m_speedPotions.IndexOf(potion);
                if (i < 0) { m_speedPotions.Add(potion); m_speedPotionKills.Add(0); }
                else m_speedPotionKills[i] = 0;
                break;
        }
    }

    /// <summary>
    /// Total returns the new sum and stores nothing itself, so each of these methods must assign
    /// the result back to its field.
    /// </summary>
    public void IncrementBurnedHealth(float amount) => burnedEnemyHealth = Total(burnedEnemyHealth, amount, GPGSIds.achievement_sorcerer);
    public void IncrementAbsorbedMana(float amount) => absorbedMana = Total(absorbedMana, amount, GPGSIds.achievement_mana_thief);
    public void IncrementAbsorbedHealth(float amount) => absorbedHealth = Total(absorbedHealth, amount, GPGSIds.achievement_vampire);

    private static float Total(float total, float amount, string id)
    {
        if (float.IsFinite(amount) && amount > 0) total += amount;
        // Tested even when the amount was ignored, so a loaded total already at 1000 is requested
        // on the next call.
        if (total >= 1000) Unlock(id);
        return total;
    }

    // ---- between battles ----

    /// <summary>Every credit of currency to the player; spending never lowers the totals.</summary>
    public void AddCurrency(GameDataPlayer.ECurrency currencyType, int amount)
    {
        // Tiers runs even if the amount is 0 or negative, so totals that came from a save are
        // tested as well. With 450 crystals a credit of 60 makes 510, which requests the first two
        // tiers.
        if (currencyType == GameDataPlayer.ECurrency.Hard)
        {
            if (amount > 0) collectedCrystals += amount;
            Tiers(collectedCrystals, 100, 500, 2000, GPGSIds.achievement_crystals_collector, GPGSIds.achievement_gemsmith,
                GPGSIds.achievement_crystals_miner, 15000, GPGSIds.achievement_crystals_maker);
        }
        else if (currencyType == GameDataPlayer.ECurrency.Soft)
        {
            if (amount > 0) collectedGold += amount;
            Tiers(collectedGold, 1000, 10000, 100000, GPGSIds.achievement_penny_collector, GPGSIds.achievement_gold_hunter,
                GPGSIds.achievement_gold_miner, 1000000, GPGSIds.achievement_millionaire);
        }
    }

    /// <summary>
    /// Requests the level achievements again for a level reached earlier. Without player data the
    /// level counts as 1, which unlocks nothing.
    /// </summary>
    public void OnMainMenuEntered() => OnPlayerLevelUp(GameDataMain.PlayerData?.playerLevel ?? 1);

    /// <summary>
    /// Takes the level itself, not the number gained, and includes the lower ranks: level 60
    /// requests bronze and silver.
    /// </summary>
    public void OnPlayerLevelUp(int newLevel)
    {
        if (newLevel < 25) return;
        Unlock(GPGSIds.achievement_bronze_ranger);
        if (newLevel < 50) return;
        Unlock(GPGSIds.achievement_silver_ranger);
        if (newLevel >= 90) Unlock(GPGSIds.achievement_golden_ranger);
    }

    /// <summary>
    /// Tier n sits at index n - 1, and the length also sets the highest tier that is checked.
    /// </summary>
    private static readonly string[] s_spellCollections =
        { GPGSIds.achievement_apprentice_of_magic, GPGSIds.achievement_practitioner_of_magic, GPGSIds.achievement_adept_of_magic };

    /// <summary>
    /// Tests all tiers on each visit, so collections completed before are requested too, not just
    /// the one last bought into.
    /// </summary>
    public void OnSpellsShopEntered()
    {
        var spells = GameDataMain.PlayerData?.spells;
        if (spells == null) return;
        for (int tier = 1; tier <= s_spellCollections.Length; tier++)
            if (Collected(spells, tier)) Unlock(s_spellCollections[tier - 1]);
    }

    // A tier the spell book has no spells of is not a collection yet.
    private static bool Collected(GameDataSpells spells, int tier)
    {
        // The loop only looks for one spell of the tier; once it is found, HasAllSpells decides.
        foreach (var def in spells.spellDefs)
            if (def.SpellTier == tier) return spells.HasAllSpells(tier);
        return false;
    }

    /// <summary>Owning every spell of the bought spell's tier unlocks that tier's collection.</summary>
    public void OnSpellPurchased(ItemSpellDef def)
    {
        var spells = GameDataMain.PlayerData?.spells;
        int tier = def.SpellTier;
        // The range check protects the array access below: tier 0 would give index -1, and tier 4
        // would give index 3, past the end.
        if (spells == null || tier < 1 || tier > s_spellCollections.Length) return;
        if (Collected(spells, tier)) Unlock(s_spellCollections[tier - 1]);
    }

    /// <summary>
    /// Passes the levels already owned through the same checks as a purchase, so upgrades bought
    /// earlier are requested again.
    /// </summary>
    public void OnUpgradesShopEntered(int barricadeLevel, int trapsLevel, int minesLevel, int explosiveBarrelsLevel)
    {
        OnBarricadePurchased(barricadeLevel);
        OnTrapsPurchased(trapsLevel);
        OnMinesPurchased(minesLevel);
        OnExplosiveBarrelsPurchased(explosiveBarrelsLevel);
    }

    /// <summary>
    /// The level is compared directly, not added up. The barricade needs 13, while the other three
    /// upgrades need 12.
    /// </summary>
    public void OnBarricadePurchased(int level) { if (level >= 13) Unlock(GPGSIds.achievement_mason); }
    public void OnTrapsPurchased(int level) { if (level >= 12) Unlock(GPGSIds.achievement_trap_maker); }
    public void OnMinesPurchased(int level) { if (level >= 12) Unlock(GPGSIds.achievement_sapper); }
    public void OnExplosiveBarrelsPurchased(int level) { if (level >= 12) Unlock(GPGSIds.achievement_pyrotechnician); }
}
