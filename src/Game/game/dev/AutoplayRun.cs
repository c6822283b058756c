using System.Diagnostics;
using System.Globalization;
using Engine;

/// <summary>
/// Plays a number of days with the bot on the headless host: one line per day and a summary, and the
/// game data saved as the game saves it (at each day's end and on quit).
/// </summary>
public static class AutoplayRun
{
    /// <summary>Longest a day may run before the run gives up on it (simulated seconds).</summary>
    public const float MAX_DAY_SECONDS = 20 * 60f;

    public readonly record struct DayResult(long Day, bool Won, int Kills, int Experience, int Gold, int Crystals, float Seconds, int Arrows, int Hits, float HealthLeft, int Casts = 0, int Potions = 0);

    /// <summary>How a run plays and what it reports besides the day lines.</summary>
    public sealed class Settings
    {
        public AutoplayProfile Profile = AutoplayProfile.Careful;
        /// <summary>One comma-separated row per day for tools (gold, level, zone, purchases); none when null.</summary>
        public TextWriter? Stats;
        public AutoplayProgress? Progress;
    }

    public static int RunHeadless(int days, int? seed, TextWriter output, float step = 1f / 60f, Settings? settings = null)
    {
        var host = new HeadlessHost(seed, step);
        Log.DevEnabled = false; // the run prints its own lines
        if (DayDataCheck.Find() is { } problem)
        {
            // The bot would press "Fight" forever on a day that is refused.
            Console.Error.WriteLine("Palisade: " + problem.Text);
            host.Quit();
            return 2;
        }
        var results = Play(host, days, output, settings);
        host.Quit();
        return results.Count == days ? 0 : 1;
    }

    /// <summary>Plays on an already created host; returns the days that ended.</summary>
    public static List<DayResult> Play(HeadlessHost host, int days, TextWriter? output, Settings? settings = null)
    {
        settings ??= new Settings();
        var clock = Stopwatch.StartNew();
        GameBoot.Start();
        var bot = new AutoplayBot(settings.Profile.Skill);
        var shopper = new AutoplayShopper(settings.Profile);
        var progress = settings.Progress;
        // Both on one terminal: the bar steps aside for each line.
        bool sharedTerminal = progress != null && !Console.IsOutputRedirected;
        int wonSoFar = 0;
        settings.Stats?.WriteLine(STATS_HEADER);
        var results = new List<DayResult>();
        float dayStart = -1f;
        bool wasShown = false;
        string zone = ZonesManager.Instance?.CurrentZoneID ?? "";
        while (results.Count < days)
        {
            bot.ContinueAfterResults = results.Count < days;
            bot.Tick(host.step);
            host.SimStep(); // the bot plays every simulation step, at any battle speed
            if (dayStart < 0 && GameManager.IsGameRunning) dayStart = Time.time;
            bool shown = BattleFlow.ResultsShown;
            if (shown && !wasShown)
            {
                var r = Result(Time.time - MathF.Max(0, dayStart));
                results.Add(r);
                if (r.Won) wonSoFar++;
                if (sharedTerminal) progress!.Clear();
                output?.WriteLine(Line(r));
                WorldLine(output, ref zone);
                SpendAttributePoints(GameDataMain.PlayerData);
                shopper.Visit(GameDataMain.PlayerData);
                if (settings.Stats is { } stats) { stats.WriteLine(StatsRow(results.Count, r, shopper)); stats.Flush(); }
                progress?.Update(results.Count, wonSoFar, ZonesManager.Instance?.CurrentZoneID ?? "", force: sharedTerminal);
                dayStart = -1f;
            }
            wasShown = shown;
            if (dayStart >= 0 && Time.time - dayStart > MAX_DAY_SECONDS)
            {
                output?.WriteLine($"day {GameManager.CurrentDay}: did not end within {MAX_DAY_SECONDS:0} s; stopping");
                break;
            }
        }
        progress?.Clear();
        var p = GameDataMain.PlayerData;
        int won = 0;
        foreach (var r in results) if (r.Won) won++;
        output?.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "autoplay: {0} days, {1} won, {2} lost; now day {3}, level {4}, {5} gold, {6} crystals; {7:0.0} s",
            results.Count, won, results.Count - won, p?.currentDayToSurvive ?? 0, p?.playerLevel ?? 0, p?.softCurrency ?? 0, p?.hardCurrency ?? 0,
            clock.Elapsed.TotalSeconds));
        return results;
    }

    /// <summary>
    /// After a day: a line when the player has moved to another zone or the next day is a boss day, so the
    /// day lines of a run that stays in its first zone read as they always did.
    /// </summary>
    private static void WorldLine(TextWriter? output, ref string zone)
    {
        var zones = ZonesManager.Instance;
        if (zones == null || output == null) return;
        if (zones.CurrentZoneID != zone)
        {
            zone = zones.CurrentZoneID;
            output.WriteLine($"zone: {zone} (level {zones.CurrentZone?.RequiredPlayerLevel})");
        }
        if (zones.IsBossBattle) output.WriteLine($"next day: boss battle in {zone}");
    }

    public const string STATS_HEADER = "run_day,day,won,level,gold,crystals,zone,boss_next,kills,purchases,spent_gold,spent_crystals,saving_for,days_to_target,bought";

    /// <summary>The player's state after a day and the visit to the shops that followed it.</summary>
    private static string StatsRow(int runDay, DayResult r, AutoplayShopper shopper)
    {
        var p = GameDataMain.PlayerData;
        var zones = ZonesManager.Instance;
        return string.Join(",",
            runDay.ToString(CultureInfo.InvariantCulture), r.Day.ToString(CultureInfo.InvariantCulture), r.Won ? "1" : "0",
            (p?.playerLevel ?? 0).ToString(CultureInfo.InvariantCulture), (p?.softCurrency ?? 0).ToString(CultureInfo.InvariantCulture),
            (p?.hardCurrency ?? 0).ToString(CultureInfo.InvariantCulture), zones?.CurrentZoneID ?? "", zones?.IsBossBattle == true ? "1" : "0",
            r.Kills.ToString(CultureInfo.InvariantCulture), shopper.Bought.Count.ToString(CultureInfo.InvariantCulture),
            shopper.SpentSoft.ToString(CultureInfo.InvariantCulture), shopper.SpentHard.ToString(CultureInfo.InvariantCulture),
            shopper.SavingFor ?? "", shopper.DaysToTarget.ToString(CultureInfo.InvariantCulture), string.Join(";", shopper.Bought));
    }

    private static DayResult Result(float seconds)
    {
        var s = GameManager.StatsManager!;
        bool won = GameManager.IsGameSuccess;
        long day = GameDataMain.PlayerData?.currentDayToSurvive ?? 1;
        if (won) day--;
        var player = GameManager.Player;
        return new DayResult(day, won, s.killedEnemies, s.earnedExperience + s.bossExperience, s.TotalEarnedSoftCurrency,
            s.earnedHardCurrency + s.bossHardCurrency, seconds, player?.PlayerInput?.ShotsFired ?? 0, GameManager.AttacksManager?.EnemyHits ?? 0,
            player?.CurrentHealthPct ?? 0, GameManager.PlayerHUD?.SpellCasts ?? 0, GameManager.PlayerHUD?.PotionsDrunk ?? 0);
    }

    /// <summary>The day's line; spells cast and potions drunk are named only when there were some.</summary>
    public static string Line(DayResult r) => string.Format(CultureInfo.InvariantCulture,
        "day {0}: {1}, {2} kills, +{3} xp, +{4} gold, +{5} crystals, {6:0.0} s ({7} arrows, {8:0}% hit, barricade at {9:0}%{10}{11})",
        r.Day, r.Won ? "won" : "lost", r.Kills, r.Experience, r.Gold, r.Crystals, r.Seconds, r.Arrows,
        r.Arrows > 0 ? 100f * r.Hits / r.Arrows : 0f, r.HealthLeft * 100f,
        Counted(r.Casts, "cast"), Counted(r.Potions, "potion"));

    private static string Counted(int n, string what) => n == 0 ? "" : n == 1 ? $", 1 {what}" : $", {n} {what}s";

    // A plain archer's build: damage first, then faster shots, then a tougher barricade.
    private static readonly GameDataPlayer.EAttribute[] s_attributeOrder =
    {
        GameDataPlayer.EAttribute.Strength, GameDataPlayer.EAttribute.Strength,
        GameDataPlayer.EAttribute.Agility, GameDataPlayer.EAttribute.Endurance,
    };

    /// <summary>Between days the player spends every point: in turn on strength, strength, agility and endurance, each up to its limit.</summary>
    internal static void SpendAttributePoints(GameDataPlayer? p)
    {
        if (p == null) return;
        for (int guard = 0; p.attributePoints > 0 && guard < 1000; guard++)
        {
            int spent = p.GetAttribute(GameDataPlayer.EAttribute.Strength) + p.GetAttribute(GameDataPlayer.EAttribute.Agility)
                + p.GetAttribute(GameDataPlayer.EAttribute.Endurance);
            bool placed = false;
            for (int k = 0; k < s_attributeOrder.Length && !placed; k++)
            {
                var a = s_attributeOrder[(spent + k) % s_attributeOrder.Length];
                if (p.GetAttribute(a) >= p.GetMaxAttributeValue(a)) continue;
                p.IncrementAttribute(a, 1);
                p.SpendAttributePoint();
                placed = true;
            }
            if (!placed) return; // every attribute of the build is full
        }
    }
}
