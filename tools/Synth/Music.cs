/*
 * Composes clips and renders them to mono buffers at Dsp.Rate. Melody writes notes as scale
 * degrees against the chord plan, and RenderMelody then turns them into pitches and mixes in one
 * Pipe sound per note. Most percussion goes through Pattern, which reads a step string and calls
 * back for each hit; horn and guitar clips place their sounds directly. Methods that take a take
 * number seed their own Rng from a base plus that number, so a take can be rendered again
 * identically. Buffers have a fixed length, and Dsp.MixInto drops whatever falls outside.
 */
namespace Synth;

/// <summary>
/// The composer's clip sets. All battle music is D minor (Aeolian), 140 bpm in 4/4, built on one
/// eight-measure harmonic plan so any take of any set fits any other:
/// Dm | C | Dm | Am | Dm | Bb | C | Dm. Melody clips start on the phrase's first measure; recorder clips
/// carry a one-measure pickup before it; tambourine clips open with a one-measure swell.
/// </summary>
public static class Music
{
    public const double Beat = 60.0 / 140.0;
    /// <summary>
    /// This differs from 4 * Beat by about 0.00000002 s, far less than a sample, so grids built on
    /// either constant agree: four measures are 302400 samples both ways.
    /// </summary>
    public const double Measure = 1.7142857313156128; // the composer's measure length, to the sample
    private const double Eighth = Beat / 2;

    // Scale degrees counted from D (degree 0 = D4 for the recorder lines), D Aeolian.
    private static readonly int[] Steps = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Indexed by measure 0 to 7. Entries are degrees reduced to 0..6, so they match in any octave
    /// and their order carries no meaning.
    /// </summary>
    private static readonly int[][] PlanChordDegrees =
    {
        new[] { 0, 2, 4 }, // Dm: D F A
        new[] { 6, 1, 3 }, // C: C E G
        new[] { 0, 2, 4 }, // Dm
        new[] { 4, 6, 1 }, // Am: A C E
        new[] { 0, 2, 4 }, // Dm
        new[] { 5, 0, 2 }, // Bb: Bb D F
        new[] { 6, 1, 3 }, // C
        new[] { 0, 2, 4 }, // Dm
    };

    /// <summary>
    /// Flooring sends negative degrees to the octave below. With base 62, degree 4 gives 69, degree
    /// 8 gives 62 + 12 + 2 = 76, and degree -1 becomes octave -1, step 6, which is 60.
    /// </summary>
    public static int DegreeToMidi(int degree, int baseMidi)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return baseMidi + 12 * oct + Steps[d];
    }

    /// <summary>
    /// The double remainder maps negative degrees into 0..6, so -1 counts as 6. The measure must be
    /// 0 to 7.
    /// </summary>
    private static bool IsChordTone(int degree, int measure)
    {
        int d = ((degree % 7) + 7) % 7;
        return Array.IndexOf(PlanChordDegrees[measure], d) >= 0;
    }

    /// <summary>
    /// StartEighths counts from the first measure of the phrase, so pickup notes are negative.
    /// Degree is a scale step, not a semitone, and Velocity multiplies the amplitude given to
    /// RenderMelody.
    /// </summary>
    public readonly record struct Note(double StartEighths, double LengthEighths, int Degree, float Velocity);

    // Rhythms in eighths per measure; negative = rest.
    private static readonly int[][] LoudRhythms =
    {
        new[] { 2, 1, 1, 2, 2 }, new[] { 1, 1, 1, 1, 2, 2 }, new[] { 3, 1, 2, 2 }, new[] { 2, 2, 1, 1, 2 },
        new[] { 1, 1, 2, 1, 1, 2 }, new[] { 3, 1, 3, 1 }, new[] { 2, 1, 1, 1, 1, 2 },
    };
    /// <summary>
    /// Used for the fourth measure. Each rhythm must add up to 8, as a measure starts at m * 8
    /// whatever came before, and a longer one would overlap the next.
    /// </summary>
    private static readonly int[][] LoudHalfCadence = { new[] { 2, 2, 4 }, new[] { 3, 1, 4 }, new[] { 2, 1, 1, 4 } };
    /// <summary>
    /// Two to four notes a measure, against four to six in the loud set.
    /// </summary>
    private static readonly int[][] SoftRhythms =
    {
        new[] { 4, 4 }, new[] { 3, 1, 4 }, new[] { 2, 2, 4 }, new[] { 6, 2 }, new[] { 2, 2, 2, 2 }, new[] { 4, 2, 2 }, new[] { 3, 1, 2, 2 },
    };
    private static readonly int[][] SoftHalfCadence = { new[] { 8 }, new[] { 4, 4 }, new[] { 6, 2 } };

    /// <summary>
    /// An eight-measure line: a two-measure idea, its answer, the idea again, its answer a step lower, and a
    /// cadence onto D. Strong beats land on chord tones; the rest move by step.
    /// </summary>
    public static List<Note> Melody(Rng rng, bool loud, int lowDegree, int highDegree, bool pickup)
    {
        var rhythms = loud ? LoudRhythms : SoftRhythms;
        var half = loud ? LoudHalfCadence : SoftHalfCadence;
        var r1 = rng.Pick(rhythms);
        var r2 = rng.Pick(rhythms);
        var r3 = rng.Pick(rhythms);
        var rCad = rng.Pick(half);
        // r1 and r2 return so the ear recognises the idea. Measure 3 borrows only the rhythm of
        // measure 1 and draws new pitches; measures 5 and 6 copy finished notes, and their slots
        // here keep the index in step with the measure. The last measure ends in a two-eighth
        // rest.
        var measureRhythms = new[] { r1, r2, r1, rCad, r1, r2, r3, loud ? new[] { 2, 4, -2 } : new[] { 6, -2 } };
        var notes = new List<Note>();
        int mid = (lowDegree + highDegree) / 2;
        int current = NearestChordTone(mid + rng.Int(-1, 2), 0, lowDegree, highDegree);
        var firstPair = new List<Note>();
        for (int m = 0; m < 8; m++)
        {
            if (m == 4 || m == 5)
            {
                // Measure 5 brings the idea back on the same chord; measure 6 answers it a step lower, which
                // turns the C-chord shape of measure 2 into a Bb-chord shape.
                int shift = m == 4 ? 0 : -1;
                // Copies the notes of measure 1 or 2 four measures later. A note at eighth 10 on
                // degree 1 comes back at 42 on degree 0. A note already on lowDegree cannot move
                // down, so the clamp repeats it.
                foreach (var n in firstPair)
                    if (n.StartEighths >= (m - 4) * 8 && n.StartEighths < (m - 3) * 8)
                        notes.Add(n with { StartEighths = n.StartEighths + 32, Degree = Math.Clamp(n.Degree + shift, lowDegree, highDegree) });
                // The next drawn measure continues from the last copied pitch rather than from
                // where measure 4 ended.
                current = notes[^1].Degree;
                continue;
            }
            double pos = m * 8;
            bool lastMeasure = m == 7;
            var rhythm = measureRhythms[m];
            for (int k = 0; k < rhythm.Length; k++)
            {
                int len = rhythm[k];
                if (len < 0) { pos += -len; continue; }
                // Beats one and three are strong. The rhythm 3, 1, 2, 2 starts notes at 0, 3, 4
                // and 6, so the first and third must be chord tones. Positions are whole numbers,
                // so the comparison is exact.
                bool strong = (pos % 4) == 0;
                int target;
                // Skips a closing rest to find the last sounding note: for 2, 4, -2 that is index
                // 1. It goes to the nearest D, and an earlier note in the measure sits one step
                // beside it.
                if (lastMeasure && k == rhythm.Length - 1 - (rhythm[^1] < 0 ? 1 : 0))
                    target = NearestTonic(current, lowDegree, highDegree);
                else if (lastMeasure)
                    target = Math.Clamp(NearestTonic(current, lowDegree, highDegree) + (rng.Chance(0.5) ? 1 : -1), lowDegree, highDegree);
                else if (m == 3 && k == rhythm.Length - 1)
                    target = NearestOf(current, new[] { 4, 1 }, lowDegree, highDegree); // rest on A or E
                else if (strong)
                    target = NearestChordTone(current + rng.Int(-2, 3), m, lowDegree, highDegree);
                else
                {
                    int dir = rng.Chance(0.5) ? 1 : -1;
                    // Within one step of a limit the line is turned back, so it does not stick to
                    // the edge through clamping. In a range so narrow that both tests hold, the
                    // upward one wins.
                    if (current >= highDegree - 1) dir = -1;
                    if (current <= lowDegree + 1) dir = 1;
                    int stepSize = rng.Chance(loud ? 0.2 : 0.12) ? 2 : 1;
                    target = Math.Clamp(current + dir * stepSize, lowDegree, highDegree);
                }
                float vel = (float)((pos % 8 == 0 ? 1.0 : strong ? 0.92 : 0.82) + rng.Range(-0.04, 0.04));
                notes.Add(new Note(pos, len, target, vel));
                // Only the first two measures are remembered, for measures 5 and 6 to copy.
                if (m < 2) firstPair.Add(new Note(pos, len, target, vel));
                current = target;
                pos += len;
            }
        }
        if (pickup)
        {
            // A short lead-in in the measure before: two or three notes climbing or falling into the first.
            int first = notes[0].Degree;
            int count = rng.Int(2, 4);
            // A negative direction puts the lead-in below the first note, so it climbs: first = 4
            // with three notes gives 1, 2, 3. A first note near either limit takes the lead-in
            // from outside the range, where the clamp allows two extra degrees.
            int dir = first - lowDegree < 2 ? -1 : first - highDegree > -2 ? 1 : (rng.Chance(0.5) ? 1 : -1);
            for (int k = count; k >= 1; k--)
                notes.Insert(0, new Note(-k, 1, Math.Clamp(first + dir * k, lowDegree - 2, highDegree + 2), 0.8f));
            // Inserting at the front leaves the lead-in reversed (-1, -2, -3). No two notes share
            // a start, so the sort gives one definite order.
            notes.Sort((a, b) => a.StartEighths.CompareTo(b.StartEighths));
        }
        return notes;
    }

    /// <summary>
    /// Searches outward and tries the lower side first, so a tie goes down: around 3 on a Dm
    /// measure returns 2, not 4. Seven distances span an octave; if the range holds no chord tone,
    /// the clamped input comes back.
    /// </summary>
    private static int NearestChordTone(int around, int measure, int lo, int hi)
    {
        for (int d = 0; d < 7; d++)
        {
            if (around - d >= lo && around - d <= hi && IsChordTone(around - d, measure)) return around - d;
            if (around + d >= lo && around + d <= hi && IsChordTone(around + d, measure)) return around + d;
        }
        return Math.Clamp(around, lo, hi);
    }

    private static int NearestTonic(int around, int lo, int hi) => NearestOf(around, new[] { 0 }, lo, hi);

    /// <summary>
    /// Scans upward and replaces the best only when strictly nearer, so a tie keeps the lower
    /// degree: around 6 with classes 4 and 1 in 0..8 picks 4 over 8. If the range holds no match,
    /// around is returned unclamped.
    /// </summary>
    private static int NearestOf(int around, int[] pitchClasses, int lo, int hi)
    {
        int best = around, bestDist = int.MaxValue;
        for (int d = lo; d <= hi; d++)
        {
            int pc = ((d % 7) + 7) % 7;
            if (Array.IndexOf(pitchClasses, pc) < 0) continue;
            int dist = Math.Abs(d - around);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }

    /// <summary>Renders a melody with a pipe voice; time 0 is the first measure of the phrase.</summary>
    public static float[] RenderMelody(List<Note> notes, PipeVoice voice, int baseMidi, int degreeShift, double legato,
        double leadSeconds, double totalSeconds, float amp, Rng rng, bool ornaments)
    {
        // The phrase starts at leadSeconds, so a line with a pickup needs at least three eighths
        // of lead, about 0.64 s. Earlier notes would start before the buffer and lose that part.
        var buf = new float[Dsp.Samples(totalSeconds)];
        foreach (var n in notes)
        {
            int midi = DegreeToMidi(n.Degree + degreeShift, baseMidi);
            double start = leadSeconds + n.StartEighths * Eighth + rng.Range(-0.004, 0.004);
            // legato is the sounding share of the written length; the voice's release comes on top
            // of it.
            double len = n.LengthEighths * Eighth * legato;
            // The chance is drawn only for eligible notes, so switching ornaments on or off also
            // changes the random values of the notes that follow.
            if (ornaments && n.LengthEighths >= 3 && rng.Chance(0.3))
            {
                // A quick upper-neighbour turn into long notes.
                int upper = DegreeToMidi(n.Degree + degreeShift + 1, baseMidi);
                Dsp.MixInto(buf, Instruments.Pipe(voice, Dsp.MidiToHz(upper), 0.055, amp * n.Velocity * 0.85f, rng), start);
                // The main note is delayed and shortened by the same 0.06 s, so it still ends
                // where it was written.
                start += 0.06;
                len -= 0.06;
            }
            Dsp.MixInto(buf, Instruments.Pipe(voice, Dsp.MidiToHz(midi), len, amp * n.Velocity, rng), start);
        }
        return buf;
    }

    // ---- percussion ---------------------------------------------------------------------------------

    /// <summary>Step patterns in sixteenths: 'X' accent, 'x' normal, 'o' ghost, '.' rest.</summary>
    private static void Pattern(float[] buf, string steps, double atSeconds, Func<float, float[]> hit, Rng rng, double swing = 0)
    {
        double sixteenth = Beat / 4;
        for (int i = 0; i < steps.Length; i++)
        {
            char c = steps[i];
            if (c == '.') continue;
            // Characters other than '.', 'X' and 'x' count as ghosts, so a typing slip sounds
            // quietly instead of failing.
            float vel = c == 'X' ? 1f : c == 'x' ? 0.7f : 0.35f;
            // Sixteen steps make one measure. The swing is in seconds and delays only the odd
            // steps; the jitter can put a hit up to 3 ms before atSeconds.
            double t = atSeconds + i * sixteenth + (i % 2 == 1 ? swing : 0) + rng.Range(-0.003, 0.003);
            Dsp.MixInto(buf, hit(vel * (float)rng.Range(0.92, 1.05)), t);
        }
    }

    /// <summary>
    /// Chosen by take and repeated over the clip. The low drum accents beats one and three, the
    /// tabor beats two and four.
    /// </summary>
    private static readonly (string Low, string Tabor)[] LoudGrooves =
    {
        ("X.......X.......", "....X..o....X.oo"),
        ("X.....x.X.......", "....X.o.o...X..o"),
        ("X..x....X..x....", "....X.......X.oo"),
        ("X.......X...x...", "..o.X..o..o.X..o"),
    };
    private static readonly string[] LoudFills =
    {
        "X...X...xoxoXXXX", "X.......xxxxXxXx", "X...x.x.X.xxXXxx", "X.xxX.xxX.xxXxXx",
    };

    /// <summary>
    /// The take must not be negative, because it indexes the tables through a remainder. The groove
    /// repeats after four takes, though the random details differ. The extra 0.6 s lets late hits
    /// ring past the last measure.
    /// </summary>
    public static float[] LoudPercussion(int take)
    {
        var rng = new Rng(1000 + take);
        var buf = new float[Dsp.Samples(4 * Measure + 0.6)];
        var groove = LoudGrooves[take % LoudGrooves.Length];
        for (int m = 0; m < 4; m++)
        {
            double at = m * Measure;
            string low = m == 0 ? "X" + groove.Low[1..] : groove.Low;
            Pattern(buf, low, at, v => Instruments.LowDrum(v, rng), rng);
            // The fill replaces only the tabor in the fourth measure, while the low drum keeps the
            // groove going beneath it.
            string tabor = m == 3 ? LoudFills[take % LoudFills.Length] : groove.Tabor;
            Pattern(buf, tabor, at, v => Instruments.Tabor(v * 0.6f, rng), rng);
        }
        return buf;
    }

    private static readonly (string Low, string Tap)[] SoftGrooves =
    {
        ("X.......x.......", "....x..o....x..o"),
        ("X.......o.......", "..o.x.o...o.x.o."),
        ("X.....o.x.......", "....x.......x.oo"),
        ("X.......x...o...", "..o.x..o..o.x..."),
    };

    public static float[] SoftPercussion(int take)
    {
        var rng = new Rng(2000 + take);
        var buf = new float[Dsp.Samples(4 * Measure + 0.5)];
        var groove = SoftGrooves[take % SoftGrooves.Length];
        for (int m = 0; m < 4; m++)
        {
            double at = m * Measure;
            // Higher, shorter and quieter than the loud version: 68 Hz with a 0.25 s decay at 0.7
            // of the level.
            Pattern(buf, groove.Low, at, v => Instruments.LowDrum(v * 0.7f, rng, 68, 0.25), rng);
            // Odd takes end on a busier tap measure, while even takes keep the groove to the end.
            string tap = m == 3 && take % 2 == 1 ? "..o.x.o.o.x.xoxo" : groove.Tap;
            Pattern(buf, tap, at, v => Instruments.FrameTap(v * 0.55f, rng), rng);
        }
        return buf;
    }

    /// <summary>Tambourine: a swell through the first measure into three measures of pattern.</summary>
    public static float[] TambourinePart(int take, bool loud)
    {
        var rng = new Rng((loud ? 3000 : 4000) + take);
        var buf = new float[Dsp.Samples(4 * Measure + 0.5)];
        // Even takes swell over the last two beats of the first measure and odd takes over the
        // last one. The shake's length is what remains of the measure, so its peak meets the
        // pattern's entry.
        double swellStart = take % 2 == 0 ? 2 * Beat : 3 * Beat;
        Dsp.MixInto(buf, Instruments.TambourineShake(loud ? 0.8f : 0.5f, Measure - swellStart, rng, swell: true), swellStart);
        string[] loudPatterns = { "X.x.x.x.X.x.x.x.", "x.x.X.x.x.x.X.xx", "X..xx.x.X..xx.x." , "x.xxX.x.x.xxX.x." };
        string[] softPatterns = { "....x.......x...", "x...x...x...x...", "....x...o...x..o", "..o.x...o...x..." };
        string pattern = loud ? loudPatterns[take % loudPatterns.Length] : softPatterns[take % softPatterns.Length];
        for (int m = 1; m < 4; m++)
        {
            // The first pattern measure always opens with an accent to land the swell, even where
            // the pattern has a rest: "....x.." becomes "X...x..".
            string p = m == 1 ? "X" + pattern[1..] : pattern;
            // Only accents sound the skin. After Pattern's variation an 'X' arrives as 0.92 or
            // more and an 'x' as at most 0.735, so a threshold of 0.9 separates them. It is tested
            // before the soft scaling.
            Pattern(buf, p, m * Measure, v => Instruments.Tambourine(v * (loud ? 1f : 0.7f), rng, loud ? 0.12 : 0.16, skin: v > 0.9f), rng);
        }
        return buf;
    }

    /// <summary>Start transition: a two-measure roll swelling into a downbeat boom at the third measure.</summary>
    public static float[] StartRoll(int take)
    {
        var rng = new Rng(5000 + take);
        var buf = new float[Dsp.Samples(2 * Measure + 1.3)];
        double rollStart = take == 1 ? Measure : 0; // one take holds back its roll to the second measure
        double step = Beat / (take == 2 ? 6 : 4);
        // The half-step margin keeps rounding in the repeated addition from letting in an extra
        // hit on the downbeat. From zero with four hits a beat this gives exactly 32.
        for (double t = rollStart; t < 2 * Measure - step * 0.5; t += step)
        {
            double x = (t - rollStart) / (2 * Measure - rollStart);
            // The square holds the roll back: 0.18 at the start, about 0.36 halfway and near 0.88
            // at the end, before the random variation.
            float vel = (float)(0.18 + 0.7 * x * x) * (float)rng.Range(0.85, 1.05);
            Dsp.MixInto(buf, Instruments.Tabor(vel * 0.7f, rng, 190, 0.9, 0.09), t + rng.Range(-0.004, 0.004));
        }
        for (int b = 0; b < 8; b++)
        {
            // Take 2 has the low drum on all eight beats. The others enter at the second measure,
            // already at 0.73, and reach 0.94 on the last beat.
            if (b < 4 && take != 2) continue;
            float vel = 0.45f + 0.07f * b;
            Dsp.MixInto(buf, Instruments.LowDrum(vel, rng, 60), b * Beat);
        }
        double end = 2 * Measure;
        Dsp.MixInto(buf, Instruments.LowDrum(1.15f, rng, 55, 0.45), end);
        Dsp.MixInto(buf, Instruments.Tabor(0.9f, rng), end);
        Dsp.MixInto(buf, Instruments.Tambourine(0.5f, rng, 0.2, skin: true), end);
        return buf;
    }

    private static readonly string[] EndFigures = { "X...x.x.X.x.xxxx", "X.x.X.x.X.xxX...", "X..xX..xX.x.x.x." };

    /// <summary>End transition: a closing figure of one measure and a final struck downbeat that rings out.</summary>
    public static float[] EndFigure(int take)
    {
        var rng = new Rng(6000 + take);
        var buf = new float[Dsp.Samples(Measure + 1.6)];
        Pattern(buf, EndFigures[take % EndFigures.Length], 0, v => Instruments.Tabor(v * 0.65f, rng), rng);
        Pattern(buf, "X.......X.......", 0, v => Instruments.LowDrum(v * 0.8f, rng), rng);
        // The closing drum is tuned lower and decays more slowly than the default. Its own sound
        // lasts 2.75 s, so the part beyond the buffer's 1.6 s tail is dropped.
        Dsp.MixInto(buf, Instruments.LowDrum(1.1f, rng, 52, 0.55), Measure);
        Dsp.MixInto(buf, Instruments.Tabor(0.7f, rng, 170, 0.6, 0.15), Measure);
        return buf;
    }

    public static float[] CrashHit(int take)
    {
        var rng = new Rng(7000 + take);
        var buf = new float[Dsp.Samples(2 * Measure)];
        // The crash is exactly as long as the buffer, so its built-in fade reaches zero at the
        // clip's end.
        Dsp.MixInto(buf, Instruments.Crash(1f, 2 * Measure, rng), 0);
        Dsp.MixInto(buf, Instruments.LowDrum(0.5f, rng, 58), 0);
        return buf;
    }

    // ---- shofar --------------------------------------------------------------------------------------

    private const int D4 = 62, A4 = 69, D5 = 74;

    /// <summary>Horn calls over four measures on D and A only, so they sit over any part of the plan.</summary>
    public static float[] ShofarCalls(int take)
    {
        var rng = new Rng(8000 + take);
        var buf = new float[Dsp.Samples(4 * Measure + 0.6)];
        // Start and length are in beats, with 16 beats to the clip, and lift is in semitones. A
        // lift of 7 takes D to A and 12 takes D to the next D, which keeps the calls on those two
        // notes.
        void Call(int midi, double beat, double beats, float amp, double lift = 0) =>
            Dsp.MixInto(buf, Instruments.Horn(Dsp.MidiToHz(midi), beats * Beat, amp, rng, 2.5, lift), beat * Beat);
        switch (take % 4)
        {
            case 0: // long blast rising to the fifth; three broken calls; long blast
                Call(D4, 0, 3.2, 1f, 7);
                Call(D4, 8, 0.8, 0.8f); Call(A4, 9, 0.8, 0.85f); Call(D4, 10, 1.6, 0.9f);
                Call(D4, 12, 3.5, 1f, 7);
                break;
            case 1: // staccato alarm then a long call
                for (int k = 0; k < 6; k++) Call(k % 2 == 0 ? D4 : A4, k * 0.5, 0.35, 0.8f);
                Call(A4, 4, 3, 1f);
                Call(D4, 8, 2, 0.9f, 7);
                Call(D5, 12, 3.2, 0.85f);
                break;
            case 2:
                Call(A4, 0, 1.5, 0.9f); Call(D5, 2, 1.8, 1f);
                Call(A4, 6, 0.8, 0.7f); Call(A4, 7, 0.8, 0.75f);
                Call(D4, 8, 3.6, 1f, 7);
                Call(A4, 14, 1.8, 0.8f);
                break;
            default:
                Call(D4, 0, 1.6, 0.9f); Call(D4, 2, 1.6, 0.95f, 7);
                // Eight pulses a quarter beat apart run from beat 6 to 7.75 and lead into the long
                // call on beat 8. Each lasts about 0.077 s, just over Horn's 0.07 s attack.
                for (int k = 0; k < 8; k++) Call(D4, 6 + k * 0.25, 0.18, 0.65f);
                Call(D4, 8, 4, 1f, 12);
                Call(A4, 13, 2.4, 0.8f);
                break;
        }
        return buf;
    }

    // ---- guitar (100 bpm) ---------------------------------------------------------------------------

    public const double GuitarBeat = 0.6;
    public const double GuitarMeasure = 2.4000000953674316;

    /// <summary>
    /// Position matters more than pitch order: index 0 is the root in the bass, index 1 the fifth
    /// used as alternate bass, and 2 to 4 the upper notes. In C the note at index 2 lies below the
    /// one at index 1. A progression may name only chords listed here.
    /// </summary>
    private static readonly Dictionary<string, int[]> GuitarChords = new()
    {
        ["Dm"] = new[] { 50, 45, 57, 62, 65 },
        ["C"] = new[] { 48, 55, 52, 60, 64 },
        ["Bb"] = new[] { 46, 53, 58, 62, 65 },
        ["A"] = new[] { 45, 52, 57, 61, 64 },
        ["Gm"] = new[] { 43, 50, 55, 58, 62 },
        ["F"] = new[] { 41, 48, 53, 57, 60 },
    };

    private static readonly string[][] GuitarProgressions =
    {
        new[] { "Dm", "C", "Bb", "A" }, new[] { "Dm", "Bb", "C", "Dm" }, new[] { "Dm", "Gm", "A", "Dm" },
        new[] { "Dm", "F", "C", "A" }, new[] { "Dm", "C", "Dm", "A" }, new[] { "Bb", "C", "A", "Dm" },
    };

    // Eighth-note picking patterns: chord-tone indices (0 = bass, 1 = alternate bass).
    private static readonly int[][] GuitarPatterns =
    {
        new[] { 0, 3, 1, 4, 0, 3, 1, 4 }, new[] { 0, 2, 3, 4, 1, 2, 3, 2 }, new[] { 0, 3, 4, 3, 1, 3, 4, 3 }, new[] { 0, 2, 4, 2, 1, 3, 4, 3 },
    };

    /// <summary>
    /// Six progressions and four patterns are indexed by the same take, so the pairing repeats
    /// after 12 takes, with different random details. The last measure ignores the pattern and
    /// plays the rolled chord.
    /// </summary>
    public static float[] GuitarPhrase(int take)
    {
        var rng = new Rng(9000 + take);
        var prog = GuitarProgressions[take % GuitarProgressions.Length];
        var pattern = GuitarPatterns[take % GuitarPatterns.Length];
        double eighth = GuitarBeat / 2;
        var buf = new float[Dsp.Samples(4 * GuitarMeasure + 1.6)];
        for (int m = 0; m < 4; m++)
        {
            var chord = GuitarChords[prog[m]];
            double at = m * GuitarMeasure;
            bool last = m == 3;
            if (last)
            {
                // Close the phrase with a slow rolled chord left to ring.
                for (int s = 0; s < chord.Length; s++)
                    Dsp.MixInto(buf, Instruments.Pluck(Dsp.MidiToHz(chord[s]), 2.6 - s * 0.05, 0.5f * (float)rng.Range(0.9, 1.05), rng, 0.5), at + s * 0.045);
                // On the third beat the chord's fourth note sounds an octave higher over the
                // ringing chord: for Dm, 62 becomes 74.
                Dsp.MixInto(buf, Instruments.Pluck(Dsp.MidiToHz(chord[3] + 12 - (chord[3] % 12 == 1 ? 0 : 0)), 1.6, 0.25f, rng, 0.7), at + 2 * GuitarBeat);
                continue;
            }
            for (int e = 0; e < 8; e++)
            {
                int idx = pattern[e];
                int midi = chord[Math.Min(idx, chord.Length - 1)];
                // Beats one and three are loudest, beats two and four softer, and the eighths
                // between them softest.
                float vel = (e % 4 == 0 ? 0.62f : e % 2 == 0 ? 0.5f : 0.42f) * (float)rng.Range(0.9, 1.08);
                // Bass notes ring for four eighths (1.2 s) and upper notes for three (0.9 s), so
                // neighbouring notes overlap as on open strings.
                double ring = idx <= 1 ? 4 * eighth : 3 * eighth;
                double t = at + e * eighth + rng.Range(-0.006, 0.006) + (e % 2 == 1 ? 0.012 : 0); // a touch of swing
                Dsp.MixInto(buf, Instruments.Pluck(Dsp.MidiToHz(midi), ring, vel, rng, idx <= 1 ? 0.45 : 0.65), t);
            }
        }
        return buf;
    }
}
