/*
 * Keeps one peace or battle mood, fed by three zone flags, and passes it to an optional composer.
 * The zone callbacks share ZoneChanged, which weighs a report against the current mood and the
 * other zones' flags before calling PlayBattleMusic or PlayPeaceMusic. Those two are public as
 * well and set the mood without touching the flags.
 */
using Engine;

/// <summary>Music with a peace and a battle mood.</summary>
public interface IMoodMusic
{
    void PlayBattleMusic();
    void PlayPeaceMusic();
}

/// <summary>
/// Turns the battlefield's enemy-proximity zones into music moods: battle as soon as any zone fills,
/// peace again once every zone that turned it has emptied.
/// </summary>
public sealed class MusicTriggerSystem : Component
{
    public enum EMusic { Peace = 0, Battle = 1 }

    internal bool m_farTriggerEnabled, m_mediumTriggerEnabled, m_closeTriggerEnabled;
    public IMoodMusic? m_musicComposer;
    internal EMusic m_music = EMusic.Peace;

    public EMusic Music => m_music;

    public void OnTriggerEnemiesFarEnabled(bool enabled) =>
        ZoneChanged(enabled, ref m_farTriggerEnabled, m_mediumTriggerEnabled, m_closeTriggerEnabled, "far");

    public void OnTriggerEnemiesMediumEnabled(bool enabled) =>
        ZoneChanged(enabled, ref m_mediumTriggerEnabled, m_farTriggerEnabled, m_closeTriggerEnabled, "medium");

    public void OnTriggerEnemiesCloseEnabled(bool enabled) =>
        ZoneChanged(enabled, ref m_closeTriggerEnabled, m_farTriggerEnabled, m_mediumTriggerEnabled, "close");

    /// <summary>
    /// The ref flag is the reporting zone's own; the other two come as plain values, so one body
    /// serves all three zones.
    /// </summary>
    private void ZoneChanged(bool enabled, ref bool flag, bool otherA, bool otherB, string zone)
    {
        if (m_music == EMusic.Peace && enabled)
        {
            if (Log.DevEnabled) Log.Dev($"MusicTriggerSystem, On trigger {zone} enabled");
            PlayBattleMusic();
            flag = true;
        }
        else if (m_music == EMusic.Battle && !enabled)
        {
            if (Log.DevEnabled) Log.Dev($"MusicTriggerSystem, On trigger {zone} disabled");
            // If far is still flagged when medium empties, only medium's flag is cleared and
            // battle goes on.
            if (!otherA && !otherB) PlayPeaceMusic();
            flag = false;
        }
    }

    public void PlayBattleMusic()
    {
        // Without a composer the mood still changes, so ZoneChanged decides the same way with or
        // without music.
        m_musicComposer?.PlayBattleMusic();
        m_music = EMusic.Battle;
        Log.Dev("MusicTriggerSystem, started battle music");
    }

    public void PlayPeaceMusic()
    {
        m_musicComposer?.PlayPeaceMusic();
        m_music = EMusic.Peace;
        Log.Dev("MusicTriggerSystem, started peace music");
    }
}
