/*
 * Draws a balance run as seven PNG pictures with ScottPlot, written into the folder the caller
 * gives. Render is the entry point: it draws four line charts straight from the day rows of the
 * runs, then three charts from the aggregated Figures. Each drawing method builds, labels and
 * saves a Plot of its own, so they share only the colours and the picture size and can run in any
 * order. A profile keeps its colour from picture to picture.
 */
using ScottPlot;

namespace BalanceReport;

/// <summary>The report's pictures: one PNG per question, both profiles on each.</summary>
public static class Plots
{
    public const int WIDTH = 900, HEIGHT = 420;
    /// <summary>
    /// Keys must match the profile names that the main program passes to Runner.PlayAll; another
    /// name is drawn in gray through Colour.
    /// </summary>
    private static readonly Dictionary<string, Color> s_colours = new()
    {
        ["careful"] = new Color(31, 119, 180),
        ["novice"] = new Color(214, 39, 40),
    };

    private static Color Colour(string profile) => s_colours.GetValueOrDefault(profile, Colors.Gray);

    public static void Render(List<Run> runs, Figures figures, string dir)
    {
        // A row holds the day that was played, so a win counts as having reached the next one: day
        // 12 won plots as 13, day 12 lost as 12. Figures.Of counts the same way.
        Lines(runs, dir, "days.png", "Day reached over the days played", "game day reached", r => r.Day + (r.Won ? 1 : 0));
        Lines(runs, dir, "gold.png", "Gold in hand after the day's shopping", "gold", r => r.Gold);
        Lines(runs, dir, "crystals.png", "Crystals in hand after the day's shopping", "crystals", r => r.Crystals);
        Lines(runs, dir, "level.png", "Player level over the days played", "level", r => r.Level);
        WinRate(figures, dir);
        Purchases(figures, dir);
        Bosses(figures, dir);
    }

    /// <summary>One thin line per seed and a thick median line per profile, over the days played.</summary>
    private static void Lines(List<Run> runs, string dir, string file, string title, string y, Func<DayRow, double> value)
    {
        var plt = new Plot();
        foreach (var group in runs.GroupBy(r => r.Profile))
        {
            var colour = Colour(group.Key);
            int longest = 0;
            foreach (var r in group)
            {
                if (r.Rows.Count == 0) continue;
                longest = Math.Max(longest, r.Rows.Count);
                var s = plt.Add.ScatterLine(r.Rows.Select(x => (double)x.RunDay).ToArray(), r.Rows.Select(value).ToArray());
                s.Color = colour.WithAlpha(0.25);
                s.LineWidth = 1;
            }
            var xs = new List<double>();
            var med = new List<double>();
            // The median goes by row index, not by RunDay, and is plotted at d + 1, so it lines up
            // with the thin lines only while row d holds run day d + 1. Runs with fewer rows drop
            // out, so the tail can rest on few seeds.
            for (int d = 0; d < longest; d++)
            {
                var at = group.Where(r => r.Rows.Count > d).Select(r => value(r.Rows[d])).OrderBy(v => v).ToList();
                if (at.Count == 0) continue;
                xs.Add(d + 1);
                // Takes the upper middle value without averaging: of 8 sorted values, index 4, the
                // fifth.
                med.Add(at[at.Count / 2]);
            }
            var m = plt.Add.ScatterLine(xs.ToArray(), med.ToArray());
            m.Color = colour;
            m.LineWidth = 3;
            m.LegendText = group.Key + " (median)";
        }
        plt.Title(title);
        plt.XLabel("days played");
        plt.YLabel(y);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(Path.Combine(dir, file), WIDTH, HEIGHT);
    }

    private static void WinRate(Figures f, string dir)
    {
        var plt = new Plot();
        foreach (var p in f.Profiles)
        {
            // Only the bands that half the seeds played through, as in the cliff check.
            var bands = Enumerable.Range(0, p.BandWinRate.Count).Where(b => p.BandAttempts[b] >= Markdown.MinBandAttempts(p)).ToArray();
            // Band b covers game days 5b + 1 to 5b + 5, so its middle is 5b + 3: band 0 sits at 3,
            // band 2 at 13.
            var s = plt.Add.Scatter(bands.Select(b => b * Figures.BAND + 3.0).ToArray(), bands.Select(b => p.BandWinRate[b]).ToArray());
            s.Color = Colour(p.Profile);
            s.LineWidth = 2;
            s.MarkerSize = 6;
            s.LegendText = p.Profile;
        }
        plt.Axes.SetLimitsY(0, 105);
        plt.Title("Win rate per five-day band of the game day");
        plt.XLabel("game day (middle of the band)");
        plt.YLabel("days won, %");
        plt.ShowLegend(Alignment.LowerLeft);
        plt.SavePng(Path.Combine(dir, "winrate.png"), WIDTH, HEIGHT);
    }

    private static void Purchases(Figures f, string dir)
    {
        var plt = new Plot();
        // The union over the profiles, so a kind that just one profile bought still gets a slot
        // and the other shows 0 there.
        var kinds = f.Profiles.SelectMany(p => p.Purchases.Keys).Distinct().OrderBy(k => k).ToList();
        var bars = new List<Bar>();
        for (int pi = 0; pi < f.Profiles.Count; pi++)
        {
            var p = f.Profiles[pi];
            // Each kind takes one position per profile plus an empty one as a gap: with two
            // profiles, kind 1 has bars at 3 and 4, and 5 stays free.
            for (int k = 0; k < kinds.Count; k++)
                bars.Add(new Bar
                {
                    Position = k * (f.Profiles.Count + 1) + pi,
                    Value = p.Purchases.GetValueOrDefault(kinds[k]) / (double)Math.Max(1, p.Seeds),
                    FillColor = Colour(p.Profile),
                });
        }
        plt.Add.Bars(bars);
        // Centres the label under the group: with two profiles, kind 1 is at 3 + 0.5 = 3.5.
        var ticks = kinds.Select((k, i) => new Tick(i * (f.Profiles.Count + 1) + (f.Profiles.Count - 1) / 2.0, k)).ToArray();
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plt.Axes.Margins(bottom: 0);
        foreach (var p in f.Profiles)
        {
            var legend = plt.Legend.ManualItems;
            legend.Add(new LegendItem { LabelText = p.Profile, FillColor = Colour(p.Profile) });
        }
        plt.ShowLegend(Alignment.UpperRight);
        plt.Title($"Purchases per game of {f.Days} days, by kind");
        plt.YLabel("purchases (mean per seed)");
        plt.SavePng(Path.Combine(dir, "purchases.png"), WIDTH, HEIGHT);
    }

    private static void Bosses(Figures f, string dir)
    {
        var plt = new Plot();
        // Zones go up the axis by the earliest median day among the profiles. A profile that did
        // not enter a zone counts as double.MaxValue, so it does not pull the zone forward.
        var zones = f.Profiles.SelectMany(p => p.ZoneReached.Keys).Distinct()
            .OrderBy(z => f.Profiles.Select(p => p.ZoneReached.GetValueOrDefault(z, double.MaxValue)).Min()).ToList();
        for (int pi = 0; pi < f.Profiles.Count; pi++)
        {
            var p = f.Profiles[pi];
            var xs = new List<double>();
            var ys = new List<double>();
            // The height is the zone's index plus 0.15 per profile, which keeps markers for the
            // same zone and day from covering each other.
            for (int z = 0; z < zones.Count; z++)
                if (p.ZoneReached.TryGetValue(zones[z], out var day)) { xs.Add(day); ys.Add(z + pi * 0.15); }
            var s = plt.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
            s.Color = Colour(p.Profile);
            s.MarkerSize = 10;
            s.LegendText = p.Profile + ": zone entered (median day)";
            // 0 stands for a seed that met no boss and would otherwise plot as day 0.
            var bosses = p.FirstBoss.Where(d => d > 0).Select(d => (double)d).ToArray();
            if (bosses.Length > 0)
            {
                var b = plt.Add.ScatterPoints(bosses, bosses.Select(_ => -1.0 + pi * 0.15).ToArray());
                b.Color = Colour(p.Profile);
                b.MarkerShape = MarkerShape.FilledDiamond;
                b.MarkerSize = 9;
                b.LegendText = p.Profile + ": first boss day (each seed)";
            }
        }
        var ticks = new List<Tick> { new(-1, "first boss") };
        for (int z = 0; z < zones.Count; z++) ticks.Add(new Tick(z, zones[z]));
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plt.Title("The day each zone and the first boss are reached");
        plt.XLabel("game day");
        plt.ShowLegend(Alignment.LowerRight);
        plt.SavePng(Path.Combine(dir, "zones.png"), WIDTH, HEIGHT + 60);
    }
}
