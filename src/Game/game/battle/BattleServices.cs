/*
 * Passes battle events on to the quest, achievement, zone and leaderboard services. Most methods
 * are one call to the current AchievementsManager. A headshot, a kill and the end of a day need
 * more: they pick which quests advance, then tell the other services. No state is kept here; each
 * manager's Instance is looked up on every call, so a manager that is null is passed over without
 * stopping the reports that follow it.
 */
using TQ.Social;

/// <summary>
/// What the battle reports to the progression services (quests, achievements, zones, leaderboard), in
/// one place so every caller reports the same way. Absent services are skipped.
/// </summary>
internal static class BattleServices
{
    public static void OnGameplayStarted() => AchievementsManager.Instance?.OnGameplayStarted();

    /// <summary>
    /// One headshot adds a step to two separate quests. With no quests manager both are skipped,
    /// and the achievements are still told.
    /// </summary>
    public static void OnHeadshot(Enemy enemy, Projectile projectile)
    {
        var q = QuestsManager.Instance;
        q?.IncrementProgress("progressive_quest6", 1);
        q?.IncrementProgress("progressive_quest19", 1);
        AchievementsManager.Instance?.OnHeadshot(enemy, projectile);
    }

    public static void OnEnemyHit(Projectile projectile, Enemy enemy) => AchievementsManager.Instance?.OnEnemyHit(projectile, enemy);

    public static void OnReceivedDamage(float damage) => AchievementsManager.Instance?.OnReceivedDamage(damage);

    /// <summary>
    /// Each kill counts once towards the Kill type. Two more quests depend on the kill: one needs
    /// weapon_bow2 equipped at this moment, the other an enemy with at least one applied effect. A
    /// null player only rules out the weapon quest.
    /// </summary>
    public static void OnEnemyKilled(Enemy enemy, Player? player)
    {
        var q = QuestsManager.Instance;
        if (q != null)
        {
            q.IncrementProgress(QuestData.EType.Kill, 1);
            var weapon = player?.EquippedWeaponDef;
            if (weapon != null && weapon.ID == "weapon_bow2") q.IncrementProgress("progressive_quest17", 1);
            if (enemy.TotalAppliedEffects > 0) q.IncrementProgress("progressive_quest21", 1);
        }
        AchievementsManager.Instance?.OnEnemyKilled(enemy);
    }

    /// <summary>
    /// The quest step needs a day of 1 or more; for day 0 it is skipped, yet the score,
    /// achievements and zones are still reported.
    /// </summary>
    public static void OnDayWon(long day)
    {
        if (day >= 1) QuestsManager.Instance?.IncrementProgress("progressive_quest1", 1);
        GoogleGamesManager.PostLeaderboardScore(day);
        AchievementsManager.Instance?.OnGameplayEnded(true, day);
        ZonesManager.Instance?.OnGameSuccess();
    }

    /// <summary>
    /// A loss advances no quest and posts no score; only achievements and zones hear of it.
    /// </summary>
    public static void OnDayLost(long day)
    {
        AchievementsManager.Instance?.OnGameplayEnded(false, day);
        ZonesManager.Instance?.OnGameFailed();
    }

    public static void AddCurrency(GameDataPlayer.ECurrency currency, int amount) => AchievementsManager.Instance?.AddCurrency(currency, amount);

    public static void OnProcessUpdate(float deltaTime) => AchievementsManager.Instance?.OnProcessUpdate(deltaTime);

    public static void OnEnemyAffectedBySpell(Enemy enemy, IAttackEffect effect) => AchievementsManager.Instance?.OnEnemyAffectedBySpell(enemy, effect);
    public static void OnEnemyKilledBySpell(int count, string spellName) => AchievementsManager.Instance?.OnEnemyKilledBySpell(count, spellName);
    public static void IncrementBurnedHealth(float health) => AchievementsManager.Instance?.IncrementBurnedHealth(health);
    public static void IncrementAbsorbedHealth(float health) => AchievementsManager.Instance?.IncrementAbsorbedHealth(health);
    public static void IncrementAbsorbedMana(float mana) => AchievementsManager.Instance?.IncrementAbsorbedMana(mana);
    public static void OnUsedPotion(Potion potion) => AchievementsManager.Instance?.OnUsedPotion(potion);
}
