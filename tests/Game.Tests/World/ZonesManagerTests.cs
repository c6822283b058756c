/*
 * Checks how wins and losses move the player between zones, when a boss battle is set, and what a
 * save brings back. Make builds a ZonesManager over three small zones and replaces its player
 * level and random draws with values the test controls. The tests then put counters in place with
 * SetState or play up to them, call OnGameSuccess or OnGameFailed, and read the result. The last
 * test leaves the small world and checks the zone catalogue itself.
 */
using Engine;
using Xunit;

namespace Game.Tests.World;

/// <summary>The rules that move the player through the world and bring the bosses.</summary>
[Collection("World")]
public class ZonesManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a new headless world, and
    /// Dispose resets the statics afterwards.
    /// </summary>
    private readonly HeadlessHost m_host = GameStatics.NewHeadlessWorld(1);

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Goes through the JSON parser instead of filling fields. With two dollar signs only double
    /// braces insert a value, so the single ones stay plain JSON; no neighbours gives an empty
    /// array.
    /// </summary>
    private static ZoneDef Zone(string id, int level, params string[] neighbours) => (ZoneDef)Definitions.Parse(
        $$"""{"type":"ZoneDef","id":"{{id}}","battlefieldSceneID":"s_{{id}}","requiredPlayerLevel":{{level}},"enemies":["goblin"],"adjacentZones":[{{string.Join(",", neighbours.Select(n => "\"" + n + "\""))}}]}""",
        id + ".json");

    /// <summary>A manager over a small world: a (1) next to b (5) and c (10); b next to a; c a dead end.</summary>
    private (ZonesManager zones, Queue<int> draws, Func<int> level, Action<int> setLevel) Make(int playerLevel = 1)
    {
        var world = new[] { Zone("a", 1, "b", "c"), Zone("b", 5, "a"), Zone("c", 10) };
        int lvl = playerLevel;
        var draws = new Queue<int>();
        var zones = new GameObject("Zones").AddComponent<ZonesManager>();
        zones.m_allZones = () => world;
        zones.m_playerLevel = () => lvl;
        // Scripted draws come first and are clamped into the range, whose upper end is exclusive:
        // 99 in a range of two becomes 1. With the queue empty every draw gives the lowest value.
        zones.m_draw = (min, max) => draws.Count > 0 ? Math.Clamp(draws.Dequeue(), min, max - 1) : min;
        zones.m_startingZone = world[0];
        // The starting zone must be set first, as the reset puts the player there.
        zones.ResetData();
        return (zones, draws, () => lvl, v => lvl = v);
    }

    [Fact]
    public void Wins_below_the_boss_level_never_bring_a_boss_nearer()
    {
        var (zones, _, _, _) = Make(playerLevel: ZonesManager.BOSS_LEVEL_REQUIRED - 1);
        for (int i = 0; i < 40; i++) zones.OnGameSuccess();
        Assert.Equal(0, zones.DaysSurvivedSinceLastBoss);
        Assert.False(zones.IsBossBattle);
    }

    [Fact]
    public void The_boss_draw_shrinks_the_wait_and_a_wait_of_one_brings_the_boss_for_certain()
    {
        var (zones, draws, _, _) = Make(playerLevel: ZonesManager.BOSS_LEVEL_REQUIRED);
        // The values after the zone are the attempts to change zone, the boss flag, the days since
        // the last boss, the days needed, and the chances used against the boss. With one day
        // needed, the next win is enough.
        zones.SetState(zones.CurrentZone, 0, false, 0, 1, 0);
        zones.OnGameSuccess();
        Assert.True(zones.IsBossBattle);
        Assert.Equal(ZonesManager.DAYS_TO_COMPLETE_FOR_BOSS, zones.CurrentDaysToCompleteForBoss);

        // The full wait → 7 → 3 → 1 on losing draws.
        var (z2, d2, _, _) = Make(playerLevel: ZonesManager.BOSS_LEVEL_REQUIRED);
        foreach (var (needed, next) in new[] { (ZonesManager.DAYS_TO_COMPLETE_FOR_BOSS, 7), (7, 3), (3, 1) })
        {
            // One day short of the wait, so this single win completes it and brings on the draw.
            z2.SetState(z2.CurrentZone, 0, false, needed - 1, needed, 0);
            d2.Enqueue(0);
            z2.OnGameSuccess();
            Assert.False(z2.IsBossBattle);
            Assert.Equal(next, z2.CurrentDaysToCompleteForBoss);
            Assert.Equal(0, z2.DaysSurvivedSinceLastBoss);
        }
    }

    [Fact]
    public void Two_lost_boss_days_call_the_boss_off_and_a_won_one_resets_every_counter()
    {
        var (zones, _, _, _) = Make(playerLevel: ZonesManager.BOSS_LEVEL_REQUIRED);
        zones.SetState(zones.CurrentZone, 0, true, 0, ZonesManager.DAYS_TO_COMPLETE_FOR_BOSS, 0);
        zones.OnGameFailed();
        Assert.True(zones.IsBossBattle);
        zones.OnGameFailed();
        Assert.False(zones.IsBossBattle);
        Assert.Equal(0, zones.CurrentChanceToDefeatBoss);

        // Every counter is set to something other than its reset value, so one that was forgotten
        // would show.
        zones.SetState(zones.CurrentZone, 0, true, 4, 3, 1);
        zones.OnGameSuccess();
        Assert.Equal((false, 0, 0, ZonesManager.DAYS_TO_COMPLETE_FOR_BOSS), (zones.IsBossBattle, zones.CurrentChanceToDefeatBoss, zones.DaysSurvivedSinceLastBoss, zones.CurrentDaysToCompleteForBoss));
    }

    [Fact]
    public void Three_losses_in_a_row_send_the_player_to_an_easier_neighbour_and_a_win_restarts_the_count()
    {
        var (zones, _, _, _) = Make(playerLevel: 6);
        var b = zones.m_allZones()[1];
        zones.CurrentZone = b;
        // Two losses, a win and two losses make four in all but never three in a row, so the
        // player is still in b. The next loss is the third and sends it to a, whose level 1 is
        // below the 5 of b.
        zones.OnGameFailed(); zones.OnGameFailed();
        zones.OnGameSuccess();
        zones.OnGameFailed(); zones.OnGameFailed();
        Assert.Equal("b", zones.CurrentZoneID);
        zones.OnGameFailed();
        Assert.Equal("a", zones.CurrentZoneID);
        Assert.Equal(0, zones.LosesCount);

        // The easiest zone has no easier neighbour: nothing changes.
        for (int i = 0; i < 3; i++) zones.OnGameFailed();
        Assert.Equal("a", zones.CurrentZoneID);
    }

    [Fact]
    public void Moves_go_to_open_neighbours_only_and_a_dead_end_keeps_the_player()
    {
        var (zones, draws, _, setLevel) = Make(playerLevel: 1);
        // Five wins make the move certain, but both neighbours are closed at level 1.
        for (int i = 0; i < 5; i++) { draws.Enqueue(0); zones.OnGameSuccess(); }
        Assert.Equal("a", zones.CurrentZoneID);
        Assert.Equal(0, zones.CurrentAttemptToChangeZone);

        setLevel(10);
        // Removes zeros left from the five wins above, which would otherwise be drawn before the
        // two that matter here.
        draws.Clear();
        draws.Enqueue(99); // the stay draw: move
        draws.Enqueue(1);  // the neighbour: c
        // The third win is the first that may bring a move. At level 10 both neighbours are open,
        // so draw 1 picks the second of b and c.
        for (int i = 0; i < 3; i++) zones.OnGameSuccess();
        Assert.Equal("c", zones.CurrentZoneID);
        for (int i = 0; i < 10; i++) zones.OnGameSuccess();
        Assert.Equal("c", zones.CurrentZoneID);
    }

    [Fact]
    public void A_stay_draw_raises_the_needed_wins_to_the_last_attempt()
    {
        var (zones, draws, _, _) = Make(playerLevel: 6);
        // A draw of 30 is the highest that still stays. After it the move needs five wins in all,
        // and at level 6 only b is open to go to.
        draws.Enqueue(30); // r ≤ 30 stays
        for (int i = 0; i < 3; i++) zones.OnGameSuccess();
        Assert.Equal(("a", 5), (zones.CurrentZoneID, zones.RequiredAttemptsToChangeZone));
        zones.OnGameSuccess();
        zones.OnGameSuccess(); // the fifth: certain
        Assert.Equal("b", zones.CurrentZoneID);
    }

    [Fact]
    public void A_boss_decided_with_a_move_is_fought_in_the_new_zone()
    {
        var (zones, draws, _, _) = Make(playerLevel: 6);
        // Four attempts and a boss wait of one day make this one win bring both the certain move
        // and the boss.
        zones.SetState(zones.CurrentZone, 4, false, 0, 1, 0);
        zones.OnGameSuccess();
        Assert.True(zones.IsBossBattle);
        Assert.Equal("b", zones.CurrentZoneID);
    }

    [Fact]
    public void The_save_keeps_every_key_and_attempts_4_read_back_need_5()
    {
        var (zones, _, _, _) = Make(playerLevel: 6);
        var c = zones.m_allZones()[2];
        // All values differ from those of a new manager, so a key that was not saved or not read
        // would show. The needed attempts are not set here; after loading they follow from the
        // attempts, 4 giving 5.
        zones.SetState(c, 4, true, 6, 7, 1);
        var file = new TQ.Save.CloudSaveFile();
        zones.Save(file, "Player");

        var (back, _, _, _) = Make(playerLevel: 6);
        back.Load(file, "Player");
        Assert.Equal(("c", 4, 5, true, 6, 7, 1), (back.CurrentZoneID, back.CurrentAttemptToChangeZone, back.RequiredAttemptsToChangeZone,
            back.IsBossBattle, back.DaysSurvivedSinceLastBoss, back.CurrentDaysToCompleteForBoss, back.CurrentChanceToDefeatBoss));

        // An unknown zone leaves the zone as it was.
        var bad = new TQ.Save.CloudSaveFile();
        // Only the zone key is written, with an ID that no zone of the small world has.
        bad.Write("Player.CurrentZone", "nowhere");
        back.Load(bad, "Player");
        Assert.Equal("c", back.CurrentZoneID);
    }

    [Fact]
    public void The_shipped_world_has_branches_regions_and_levels_from_1_to_about_60()
    {
        var all = ZoneCatalog.All;
        Assert.True(all.Count >= 8);
        Assert.True(all.Select(z => z.RegionNameTerm).Distinct().Count() >= 4);
        Assert.Equal(1, all.Min(z => z.RequiredPlayerLevel));
        Assert.InRange(all.Max(z => z.RequiredPlayerLevel), 50, 70);
        Assert.Contains(all, z => z.AdjacentZoneIDs.Count >= 3);
        // Comparing the distinct count with the total means that no two zones may share a
        // battlefield scene.
        Assert.Equal(all.Count, all.Select(z => z.BattlefieldSceneID).Distinct().Count());
        Assert.Equal(ZoneCatalog.STARTING_ZONE_ID, ZoneCatalog.Starting!.ID);
        // Every neighbour knows its neighbour back, so no zone can be entered and never left.
        foreach (var z in all)
            foreach (var n in z.AdjacentZoneIDs)
                Assert.Contains(z.ID, ZoneCatalog.Find(n)!.AdjacentZoneIDs);
        // The first zone fights the six original kinds in their old order.
        Assert.Equal(new[] { "goblin", "ogre", "orc", "ratkin", "troll", "wolf" }, ZoneCatalog.Starting.EnemyIDs);
    }
}
