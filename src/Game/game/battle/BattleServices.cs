/// <summary>
/// The progression calls of the battle (quest progress, achievement counters), in one place so every
/// caller reports the same way.
/// </summary>
internal static class BattleServices
{
    public static void OnHeadshot(Enemy enemy, Projectile projectile) { }
    public static void OnEnemyHit(Projectile projectile, Enemy enemy) { }
}
