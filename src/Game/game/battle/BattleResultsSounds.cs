using System.Collections;
using Engine;
using TQ.Audio;

/// <summary>
/// The level-up call on the battlefield's results: when the day raised the player's level, it sounds once
/// the day's fanfare has had its moment.
/// </summary>
public sealed class BattleResultsSounds : Component
{
    /// <summary>Real seconds between the results coming up and the level-up call.</summary>
    public float m_levelUpDelay = 1.6f;

    public void OnResults()
    {
        var stats = GameManager.StatsManager;
        var player = GameDataMain.PlayerData;
        // The level-up dialog sounds its own call when it opens over the results.
        if (Scenes.IsRegistered(Dialog_LevelUp.SCENE_NAME)) return;
        if (stats != null && player != null && player.playerLevel > stats.currentPlayerLevel) StartRoutine(LevelUp());
    }

    // The battlefield is frozen behind the results, so the wait is in real time.
    private IEnumerator LevelUp()
    {
        yield return new WaitForSecondsRealtime(m_levelUpDelay);
        AudioEngine.Manager.Play(GameSounds.LEVELUP);
    }
}
