/*
 * Keeps a rolling record of finished days beside running totals that are never trimmed. Record
 * cleans the numbers, appends a day, drops the oldest past the limit and adds to the totals. Save
 * writes the list as one text value and the totals under their own keys. Load starts with Reset
 * and rebuilds both, checking each entry by itself.
 */
using System.Globalization;
using System.Text;
using TQ.Save;

/// <summary>
/// The last days played, newest last, kept to <see cref="MAX_DAYS"/>, and the lifetime shots and hits
/// behind the accuracy. Saved with the player record as one compact text; a damaged text loses only
/// the entries it damaged.
/// </summary>
public sealed class GameDataDayHistory
{
    public const int MAX_DAYS = 30;

    public readonly record struct Day(long Number, bool Won, int Kills, int Shots, int Hits, int Gold);

    private readonly List<Day> m_days = new();
    public IReadOnlyList<Day> Days => m_days;
    /// <summary>
    /// Counted apart from the day list, so a day that drops off the list still counts here and in
    /// Accuracy.
    /// </summary>
    public long LifetimeShots { get; private set; }
    public long LifetimeHits { get; private set; }
    public long DaysWon { get; private set; }
    public long DaysLost { get; private set; }

    /// <summary>Hits per shot over every day played; 0 before the first shot.</summary>
    public float Accuracy => LifetimeShots > 0 ? (float)Math.Min(1.0, LifetimeHits / (double)LifetimeShots) : 0f;

    public void Reset()
    {
        m_days.Clear();
        LifetimeShots = LifetimeHits = DaysWon = DaysLost = 0;
    }

    public void Record(long day, bool won, int kills, int shots, int hits, int gold)
    {
        shots = Math.Max(0, shots);
        // Hits may exceed shots and are stored as given; Accuracy caps the ratio, so 12 hits from
        // 10 shots reads as 1.
        hits = Math.Clamp(hits, 0, int.MaxValue);
        m_days.Add(new Day(Math.Max(1, day), won, Math.Max(0, kills), shots, hits, Math.Max(0, gold)));
        while (m_days.Count > MAX_DAYS) m_days.RemoveAt(0);
        LifetimeShots += shots;
        LifetimeHits += hits;
        if (won) DaysWon++; else DaysLost++;
    }

    private static string Key(string tag, string name) => tag + ".History." + name;

    public void Save(SaveFile file, string tag)
    {
        var sb = new StringBuilder();
        foreach (var d in m_days)
        {
            if (sb.Length > 0) sb.Append(';');
            // Two days come out as "12,1,30,50,40,200;13,0,8,20,9,15". The field order must match
            // the indexes Load uses.
            sb.Append(CultureInfo.InvariantCulture, $"{d.Number},{(d.Won ? 1 : 0)},{d.Kills},{d.Shots},{d.Hits},{d.Gold}");
        }
        file.Write(Key(tag, "Days"), sb.ToString());
        file.Write(Key(tag, "Shots"), LifetimeShots);
        file.Write(Key(tag, "Hits"), LifetimeHits);
        file.Write(Key(tag, "Won"), DaysWon);
        file.Write(Key(tag, "Lost"), DaysLost);
    }

    public void Load(SaveFile file, string tag)
    {
        Reset();
        foreach (var entry in file.Read(Key(tag, "Days"), "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split(',');
            if (f.Length != 6) continue;
            var n = new long[6];
            bool ok = true;
            // All six fields must be whole numbers from 0 to int.MaxValue, which keeps the int
            // casts below from overflowing. The first bad field ends the loop and the entry is
            // skipped.
            for (int i = 0; i < 6 && ok; i++) ok = long.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]) && n[i] >= 0 && n[i] <= int.MaxValue;
            if (!ok) continue;
            m_days.Add(new Day(Math.Max(1, n[0]), n[1] != 0, (int)n[2], (int)n[3], (int)n[4], (int)n[5]));
        }
        while (m_days.Count > MAX_DAYS) m_days.RemoveAt(0);
        // The totals come from their own keys, so skipped or trimmed entries do not lower them.
        LifetimeShots = Math.Max(0, file.Read(Key(tag, "Shots"), 0L));
        LifetimeHits = Math.Max(0, file.Read(Key(tag, "Hits"), 0L));
        DaysWon = Math.Max(0, file.Read(Key(tag, "Won"), 0L));
        DaysLost = Math.Max(0, file.Read(Key(tag, "Lost"), 0L));
    }
}
