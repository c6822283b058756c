/// <summary>The day's counters and the player's standing before the day. Lives in memory for one day.</summary>
public sealed class GameplayStatsManager
{
    /// <summary>
    /// The current* values are a snapshot that GameManager.Reset copies from the player record;
    /// without a record they stay at the zeros set by Reset below.
    /// </summary>
    public int currentPlayerLevel { get; set; } = 1;
    public int currentPlayerExperience { get; set; }
    public int currentAttributePoints { get; set; }
    public int currentSoftCurrency { get; set; }
    public int currentHardCurrency { get; set; }
    /// <summary>
    /// Compared with the spawner's total to tell whether all enemies are dead; a boss kill is not
    /// counted here.
    /// </summary>
    public int killedEnemies { get; set; }
    public int earnedExperience { get; set; }
    public int earnedSoftCurrency { get; set; }
    public int earnedHardCurrency { get; set; }
    public int rewardedVideoHardCurrency { get; set; }
    public int collectedSoftCurrency { get; set; }
    /// <summary>
    /// The boss values are assigned on its death, not accumulated, and stay apart from the earned
    /// counters.
    /// </summary>
    public int bossSoftCurrency { get; set; }
    public int bossHardCurrency { get; set; }
    public int bossExperience { get; set; }

    /// <summary>
    /// Earned 100, boss 50 and collected 30 give 180; GameManager pays late pickups as this total
    /// minus what it already paid.
    /// </summary>
    public int TotalEarnedSoftCurrency => Add(Add(earnedSoftCurrency, bossSoftCurrency), collectedSoftCurrency);

    /// <summary>
    /// Must run before the player's standing is copied in, or it would wipe that snapshot.
    /// </summary>
    public void Reset()
    {
        currentPlayerLevel = currentPlayerExperience = currentAttributePoints = 0;
        currentSoftCurrency = currentHardCurrency = 0;
        killedEnemies = earnedExperience = earnedSoftCurrency = earnedHardCurrency = 0;
        rewardedVideoHardCurrency = collectedSoftCurrency = 0;
        bossSoftCurrency = bossHardCurrency = bossExperience = 0;
    }

    public void AddEnemyKilled(int killed) => killedEnemies = Add(killedEnemies, killed);
    public void AddEarnedExperience(int experience) => earnedExperience = Add(earnedExperience, experience);

    public void AddEarnedCurrency(GameDataPlayer.ECurrency currencyType, int currency)
    {
        // Any currency type other than Hard or Soft is ignored.
        if (currencyType == GameDataPlayer.ECurrency.Hard) earnedHardCurrency = Add(earnedHardCurrency, currency);
        else if (currencyType == GameDataPlayer.ECurrency.Soft) earnedSoftCurrency = Add(earnedSoftCurrency, currency);
    }

    public void AddCollectedCurrency(int currency) => collectedSoftCurrency = Add(collectedSoftCurrency, currency);

    // A day's counters stop at the largest number rather than wrap into a negative payout.
    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
