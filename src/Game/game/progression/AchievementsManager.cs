using Engine;
using TQ.Save;

/// <summary>
/// Keeps the achievement counters that outlive a battle; they are saved with the player data.
/// </summary>
public sealed class AchievementsManager : Component
{
    private static AchievementsManager? s_instance;

    public int goblinsKilled, orcsKilled, ogresKilled, trollsKilled, wolvesKilled, ratsKilled, bossesKilled;
    public int headshots;
    public long collectedGold, collectedCrystals;
    public float burnedEnemyHealth, absorbedMana, absorbedHealth;

    /// <summary>The current manager; a newly created one takes the role.</summary>
    public static AchievementsManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    protected override void Awake()
    {
        s_instance = this;
        ResetData();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>A new game: every saved counter back to 0.</summary>
    public void ResetData()
    {
        goblinsKilled = orcsKilled = ogresKilled = trollsKilled = wolvesKilled = ratsKilled = bossesKilled = 0;
        headshots = 0;
        collectedGold = collectedCrystals = 0;
        burnedEnemyHealth = absorbedMana = absorbedHealth = 0;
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
        collectedGold = Math.Max(0, saveFile.Read(tag + ".CollectedGold", collectedGold));
        collectedCrystals = Math.Max(0, saveFile.Read(tag + ".CollectedCrystals", collectedCrystals));
        burnedEnemyHealth = Amount(saveFile.Read(tag + ".BurnedEnemyHealth", burnedEnemyHealth));
        absorbedMana = Amount(saveFile.Read(tag + ".AbsorbedMana", absorbedMana));
        absorbedHealth = Amount(saveFile.Read(tag + ".AbsorbedHealth", absorbedHealth));

        // Totals were not kept before version 9: what the player holds now was at least collected.
        player ??= GameDataMain.PlayerData;
        if (GameDataMain.gameDataVersion <= 8 && player != null)
        {
            collectedGold = Math.Max(collectedGold, player.softCurrency);
            collectedCrystals = Math.Max(collectedCrystals, player.hardCurrency);
        }
    }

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
    private static float Amount(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    // ---- battle reports; the achievement rules come with the achievements themselves ----

    public void OnGameplayStarted() { }
    public void OnGameplayEnded(bool success, long survivedDay) { }
    public void OnEnemyKilled(Enemy enemy) { }
    public void OnEnemyHit(Projectile projectile, Enemy enemy) { }
    public void OnHeadshot(Enemy enemy, Projectile projectile) => headshots++;
    public void OnReceivedDamage(float damage) { }
    public void OnProcessUpdate(float deltaTime) { }
    /// <summary>Spell effects started on an enemy since the manager was made (not saved; an instant spell on no enemy is none).</summary>
    public int enemiesAffectedBySpell;
    public void OnEnemyAffectedBySpell(Enemy enemy, IAttackEffect effect) => enemiesAffectedBySpell++;
    public void OnEnemyKilledBySpell(int count, string spellName) { }
    public void IncrementBurnedHealth(float health) { }
    public void IncrementAbsorbedHealth(float health) { }
    public void IncrementAbsorbedMana(float mana) { }
    public void OnUsedPotion(Potion potion) { }

    /// <summary>Every credit of currency to the player.</summary>
    public void AddCurrency(GameDataPlayer.ECurrency currencyType, int amount)
    {
        if (amount <= 0) return;
        if (currencyType == GameDataPlayer.ECurrency.Soft) collectedGold += amount;
        else if (currencyType == GameDataPlayer.ECurrency.Hard) collectedCrystals += amount;
    }
}
