/*
 * Covers the path from enemies entering a zone to the mood of the battle music. BattleMusicTrigger
 * counts enemy colliders and switches on and off at its thresholds, MusicTriggerSystem turns the
 * far, medium and close switches into Battle or Peace, and the composer receives the request as
 * trigger flags. The first tests drive each stage by itself, and the last one runs the whole chain
 * on zones made by BattleMusicSetup. Colliders are moved by setting positions, so the host must be
 * stepped before a count or state is read.
 */
using Engine;

namespace Game.Tests.Music;

[Collection("Audio")]
public class MusicTriggerTests
{
    /// <summary>A body part waiting far beyond the zone.</summary>
    private static SphereCollider Enemy(string tag = "Enemy")
    {
        var go = new GameObject("enemy") { tag = tag };
        go.transform.position = new System.Numerics.Vector3(0, 0, 80);
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.5f;
        return c;
    }

    private static void WalkIn(Collider c) => c.transform.position = new System.Numerics.Vector3(0, 0, 1);

    [Fact]
    public void ZoneSwitchesOnAtTheThirdEnemyColliderAndOffWhenAllAreGone()
    {
        var host = new HeadlessHost();
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A depth of 20 reaches 10 units either way from the centre, so z = 80 and z = 60 lie
        // outside and z = 1 inside.
        box.size = new System.Numerics.Vector3(20, 10, 20);
        var trigger = zone.AddComponent<BattleMusicTrigger>();
        trigger.m_enemiesTriggerOn = 3;
        trigger.m_enemiesTriggerOff = 0;
        int on = 0, off = 0;
        trigger.m_onTriggerOn.Add(() => on++);
        trigger.m_onTriggerOff.Add(() => off++);

        var a = Enemy();
        var b = Enemy();
        var c = Enemy();
        var arrow = Enemy("Player");
        host.Step();
        WalkIn(a);
        WalkIn(b);
        WalkIn(arrow); // not an enemy: ignored
        host.Step(2);
        Assert.Equal((0, BattleMusicTrigger.EState.Off), (on, trigger.State));

        WalkIn(c);
        host.Step(2);
        Assert.Equal((1, BattleMusicTrigger.EState.On), (on, trigger.State));
        a.transform.position = new System.Numerics.Vector3(0, 0, 60); // leaving does not count
        host.Step(2);
        // The count is of colliders that have entered and are still alive, not of those
        // overlapping now, so a at z = 60 remains one of the three.
        Assert.Equal(3, trigger.Count);
        WalkIn(a); // swaying back over the edge: still one collider
        host.Step(2);
        Assert.Equal(3, trigger.Count);

        a.gameObject.SetActive(false); // back in the pool
        GameObject.Destroy(b.gameObject);
        host.Step();
        // An inactive object and a destroyed one both drop out without an exit event. That takes
        // the count from 3 to 1, still above the off threshold of 0, so the off event has not
        // fired.
        Assert.Equal((0, 1), (off, trigger.Count));
        c.enabled = false; // dead: its hit zones are off while the body still lies there
        host.Step();
        Assert.Equal((1, BattleMusicTrigger.EState.Off, 0), (off, trigger.State, trigger.Count));
        // A further step with an empty zone must not raise the off event again.
        host.Step();
        Assert.Equal((1, 1), (on, off));
    }

    [Fact]
    public void EveryBodyPartColliderCountsAndReenablingEmptiesTheZone()
    {
        var host = new HeadlessHost();
        var trigger = new GameObject("zone").AddComponent<BattleMusicTrigger>();
        trigger.m_enemiesTriggerOn = 2;
        var enemy = new GameObject("ogre") { tag = "Enemy" };
        // Enter is called directly, so no physics overlap is needed. Both colliders sit on one
        // ogre, and that single enemy reaches the threshold of 2.
        trigger.Enter(enemy.AddComponent<SphereCollider>());
        trigger.Enter(enemy.AddComponent<CapsuleCollider>());
        host.Step();
        Assert.Equal(BattleMusicTrigger.EState.On, trigger.State);
        // Switching the component off and on again is what clears the count; the two colliders
        // themselves are still alive and enabled.
        trigger.enabled = false;
        trigger.enabled = true;
        Assert.Equal(0, trigger.Count);
    }

    /// <summary>
    /// Each script is a list of zone changes, + for filled and - for emptied, starting from Peace.
    /// In "close+ far-" the close zone turned the music, so far carries no flag and its emptying
    /// changes nothing. In "medium+ medium- close+" the music goes to Battle, back to Peace and to
    /// Battle again, which shows that the flag is cleared and a later zone can start over.
    /// </summary>
    [Theory]
    // Far fills (battle), medium fills (already battle: flag not set), far empties: peace,
    // although the medium zone still holds enemies.
    [InlineData("far+ medium+ far-", MusicTriggerSystem.EMusic.Peace)]
    [InlineData("far+ far-", MusicTriggerSystem.EMusic.Peace)]
    [InlineData("close+ far-", MusicTriggerSystem.EMusic.Battle)] // the zone that turned it is still full
    [InlineData("medium+ medium- close+", MusicTriggerSystem.EMusic.Battle)]
    [InlineData("far- medium-", MusicTriggerSystem.EMusic.Peace)]
    public void FirstZoneToFillTurnsTheMusicAndFlaggedZonesTurnItBack(string script, MusicTriggerSystem.EMusic expected)
    {
        _ = new HeadlessHost();
        var system = new GameObject("music").AddComponent<MusicTriggerSystem>();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool enabled = step.EndsWith('+');
            switch (step.TrimEnd('+', '-'))
            {
                case "far": system.OnTriggerEnemiesFarEnabled(enabled); break;
                case "medium": system.OnTriggerEnemiesMediumEnabled(enabled); break;
                // The default branch takes "close", and would also take a misspelt zone name in a
                // script.
                default: system.OnTriggerEnemiesCloseEnabled(enabled); break;
            }
        }
        Assert.Equal(expected, system.Music);
    }

    [Fact]
    public void MoodRequestsReachTheComposer()
    {
        var rig = new ComposerRig();
        rig.Composer.StartPlaying();
        rig.Step();
        var system = new GameObject("music").AddComponent<MusicTriggerSystem>();
        // The system is handed its composer here, before the first trigger call, so that the
        // request has somewhere to go.
        system.m_musicComposer = rig.Composer;
        // The capture has to be open before the trigger calls, as both the trigger and the music
        // change are checked by their log lines.
        using var log = Log.StartCapture();
        system.OnTriggerEnemiesCloseEnabled(true);
        Assert.True(rig.Composer.m_triggerBattleMusic);
        Assert.True(rig.Composer.Battle_start_transition);
        Assert.True(log.Contains("MusicTriggerSystem, On trigger close enabled"));
        Assert.True(log.Contains("MusicTriggerSystem, started battle music"));
        system.OnTriggerEnemiesCloseEnabled(false);
        Assert.True(rig.Composer.m_triggerPeaceMusic);
        Assert.True(log.Contains("MusicTriggerSystem, started peace music"));
    }

    [Fact]
    public void EnemiesWalkingIntoTheBattlefieldZonesSwitchTheComposersMood()
    {
        var host = new HeadlessHost();
        AudioTestSettings.Use(new GameDataSettings());
        // The field is 50 deep from the target line at 0, so enemies created at z = 80 start
        // outside it.
        var composer = Virelo.BattleMusicSetup.Build(null, targetLineZ: 0f, fieldDepth: 50f, fieldWidth: 30f);
        var system = composer.GetComponent<MusicTriggerSystem>()!;
        host.Step();
        composer.StartPlaying();
        host.Step();
        var enemies = Enumerable.Range(0, 3).Select(_ => Enemy()).ToList();
        host.Step();
        // Two enemies in the far zone are not yet a crowd; the third turns the music.
        foreach (var e in enemies.Take(2)) e.transform.position = new System.Numerics.Vector3(3, 0, 30);
        // Both enemies stand at z = 30, inside the far zone, but two colliders stay below the
        // number that switches it on.
        host.Step(2);
        Assert.Equal(MusicTriggerSystem.EMusic.Peace, system.Music);
        enemies[2].transform.position = new System.Numerics.Vector3(-3, 0, 30);
        host.Step(2);
        Assert.Equal(MusicTriggerSystem.EMusic.Battle, system.Music);
        Assert.True(composer.m_triggerBattleMusic);
        // They press on to the barricade and die there.
        foreach (var e in enemies) e.transform.position = new System.Numerics.Vector3(0, 0, 4);
        host.Step(2);
        // Moving on from z = 30 to z = 4 does not empty the far zone, since leaving is not
        // counted. Deactivating the enemies does, and that brings the music back to Peace.
        foreach (var e in enemies) e.gameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(MusicTriggerSystem.EMusic.Peace, system.Music);
        Assert.True(composer.m_triggerPeaceMusic);
    }
}
