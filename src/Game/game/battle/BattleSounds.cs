using System.Numerics;
using Engine;
using TQ.Audio;

/// <summary>
/// The battle's sound effects: the groups a day can play are created when the day is prepared and
/// removed when it ends; plays are placed where they happen.
/// </summary>
public static class BattleSounds
{
    private static readonly string[] s_battleGroups =
    {
        GameSounds.BOW_RELEASE, GameSounds.ARROW_HIT_FLESH, GameSounds.ARROW_HIT_WOOD, GameSounds.BARRICADE_HIT,
        GameSounds.COIN, GameSounds.VICTORY, GameSounds.DEFEAT,
    };

    /// <summary>Adds the groups of the day (the battle's own and every enemy kind's) to the list and creates them.</summary>
    public static void Create(LevelData? level, List<string> created)
    {
        created.Clear();
        created.AddRange(s_battleGroups);
        created.AddRange(EffectSounds.All);
        if (level != null)
            for (int i = 0; i < level.GetEnemiesCount(); i++)
                AddRace(level.GetEnemyData(i)!.Enemy.SoundGroup, created);
        if (level?.Boss != null) AddRace(level.Boss.SoundGroup, created);
        GameSounds.Register(created);
    }

    private static void AddRace(string? race, List<string> created)
    {
        if (string.IsNullOrEmpty(race)) return;
        var hurt = GameSounds.Hurt(race);
        if (created.Contains(hurt)) return;
        created.Add(hurt);
        created.Add(GameSounds.Death(race));
    }

    public static void Remove(List<string> created) => GameSounds.Remove(created);

    public static void PlayAt(string group, Vector3 position)
    {
        var manager = AudioEngine.Manager;
        if (manager.HasSoundGroup(group)) manager.PlayAt(group, position);
    }

    public static void Play(string group)
    {
        var manager = AudioEngine.Manager;
        if (manager.HasSoundGroup(group)) manager.Play(group);
    }
}
