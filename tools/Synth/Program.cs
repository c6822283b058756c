/*
 * Builds a list of named render jobs from the command line choices, then runs them in parallel and
 * prints a level table in job order. A job only holds a closure, so no sound is made until the
 * parallel loop calls it; there the buffer is decimated, scaled to the job's peak, faded at both
 * ends and written as a 16-bit WAV. Because jobs run at the same time, a closure must build its
 * own generator and note list rather than share them. The tuning and melody listings return early
 * and write no clips.
 */
using Engine;
using Synth;

// Renders the game's music clip sets and sound effects into the assets folder, then reports loudness,
// peaks and the sample jump at every clip edge.
//   dotnet run --project tools/Synth -- [--out ASSETS_DIR] [--only music|sfx]

string? outDir = null;
string only = "";
for (int i = 0; i < args.Length; i++)
{
    // The bounds test makes an option with no value after it fall through to the usage message and
    // exit code 2. The pre-increment consumes the value so that it is not parsed as an option.
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else if (args[i] == "--print-melodies") { PrintMelodies(); return 0; }
    else if (args[i] == "--tuning") { CheckTuning(); return 0; }
    else { Console.Error.WriteLine("usage: Synth [--out ASSETS_DIR] [--only music|sfx] [--print-melodies]"); return 2; }
}

// Pitch of single notes of the pitched instruments, estimated by autocorrelation, in cents off the target.
static void CheckTuning()
{
    // Correlates a quarter-second window with copies of itself shifted by each candidate period;
    // the best shift is the period in samples. The search spans a factor of 1.1 either way, so an
    // error beyond about 165 cents cannot show up. The note must reach past the window's end by
    // the longest lag plus one sample.
    double Estimate(float[] x, double expected)
    {
        int from = Dsp.Samples(0.08), len = Dsp.Samples(0.25);
        int lo = (int)(Dsp.Rate / (expected * 1.1)), hi = (int)(Dsp.Rate / (expected / 1.1));
        double best = double.MinValue; int bestLag = lo;
        var r = new double[hi + 2];
        // One extra lag is computed on each side, so the parabola below has both neighbours even
        // when the best lag lies on the edge of the range. The extra lags are never candidates
        // themselves.
        for (int lag = lo - 1; lag <= hi + 1; lag++)
        {
            double acc = 0;
            for (int i = from; i < from + len; i++) acc += x[i] * (double)x[i + lag];
            r[lag] = acc;
            if (lag >= lo && lag <= hi && acc > best) { best = acc; bestLag = lag; }
        }
        // Parabolic refinement of the peak.
        double a = r[bestLag - 1], b = r[bestLag], c = r[bestLag + 1];
        // Vertex of the parabola through three points, as a fraction of a sample. With a = 8, b =
        // 10, c = 9 it gives 0.5 * -1 / -3 = 0.17, a move towards the larger neighbour.
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return Dsp.Rate / (bestLag + shift);
    }
    // One generator serves all the notes in turn, so adding or reordering notes changes the random
    // input of those after it.
    var rng = new Rng(1);
    foreach (int midi in new[] { 41, 45, 50, 57, 62, 65, 69 })
    {
        double hz = Dsp.MidiToHz(midi);
        double got = Estimate(Instruments.Pluck(hz, 1.0, 0.5f, rng), hz);
        Console.WriteLine($"guitar   midi {midi}: {hz,7:0.00} Hz -> {got,7:0.00} Hz ({1200 * Math.Log2(got / hz),5:0.0} cents)");
    }
    foreach (int midi in new[] { 62, 69, 74, 81 })
    {
        double hz = Dsp.MidiToHz(midi);
        double got = Estimate(Instruments.Pipe(Instruments.Recorder, hz, 0.6, 0.5f, rng), hz);
        Console.WriteLine($"recorder midi {midi}: {hz,7:0.00} Hz -> {got,7:0.00} Hz ({1200 * Math.Log2(got / hz),5:0.0} cents)");
    }
    foreach (int midi in new[] { 62, 69 })
    {
        double hz = Dsp.MidiToHz(midi);
        double got = Estimate(Instruments.Horn(hz, 0.8, 0.5f, rng), hz);
        Console.WriteLine($"shofar   midi {midi}: {hz,7:0.00} Hz -> {got,7:0.00} Hz ({1200 * Math.Log2(got / hz),5:0.0} cents)");
    }
}

// The melody lines as note names, one measure per column group, to read them over.
static void PrintMelodies()
{
    string[] names = { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "G#", "A", "Bb", "B" };
    void Print(string label, List<Music.Note> line, int baseMidi)
    {
        Console.Write($"{label,-22}");
        int measure = int.MinValue;
        foreach (var n in line)
        {
            // A measure is eight eighths. Floor, unlike a cast, puts a pickup note that starts at
            // -1 into measure -1 instead of measure 0.
            int m = (int)Math.Floor(n.StartEighths / 8);
            if (m != measure) { Console.Write(" |"); measure = m; }
            int midi = Music.DegreeToMidi(n.Degree, baseMidi);
            // MIDI 62 prints as D4: 62 % 12 = 2 picks the name and 62 / 12 - 1 = 4 the octave.
            Console.Write($" {names[midi % 12]}{midi / 12 - 1}/{n.LengthEighths}");
        }
        Console.WriteLine();
    }
    // Seeds, degree ranges and flags here repeat those of the music jobs below; change both
    // together or the listing no longer shows the rendered tunes.
    for (int k = 0; k < 4; k++) Print($"highflute_soft_{k + 1:00}", Music.Melody(new Rng(300 + k), false, -3, 5, false), 74);
    foreach (var side in new[] { "A", "B" })
        for (int k = 0; k < 3; k++)
            Print($"recorder_loud_{side}_{k + 1:00}", Music.Melody(new Rng((side == "A" ? 100 : 200) + k), true, -1, 6, true), 62);
}
outDir ??= Paths.AssetsDirectory;
Console.WriteLine($"writing to {Path.GetFullPath(outDir)}");

var report = new List<(string Path, double Rms, float Peak, float Start, float End)>();
var jobs = new List<(string Folder, string Name, Func<float[]> Render, float Peak)>();

const string M140 = "Virelo/random/minor/4-4/140";
const string M100 = "Virelo/random/minor/4-4/100";
double measure = Music.Measure;

if (only is "" or "music")
{
    for (int k = 0; k < 4; k++)
    {
        // A for loop has a single k that closures share, and the jobs run after the loop has
        // ended. Without this copy they would all see its final value.
        int take = k;
        jobs.Add(($"{M140}/melody/highflute_soft", $"highflute_soft_{take + 1:00}", () =>
        {
            // The same generator first composes the line and then feeds the renderer, so a change
            // in how many numbers the composing draws also changes the playing.
            var rng = new Rng(300 + take);
            var line = Music.Melody(rng, loud: false, lowDegree: -3, highDegree: 5, pickup: false);
            return Music.RenderMelody(line, Instruments.SoftFlute, 74, 0, 0.96, 0, 8 * measure + 0.5, 1f, rng, ornaments: false);
        }, 0.26f));
    }
    foreach (var side in new[] { "A", "B" })
    {
        for (int k = 0; k < 3; k++)
        {
            int take = k;
            int seed = (side == "A" ? 100 : 200) + take;
            // Composes the line afresh from the seed on each call, so the two recorder jobs get
            // the same notes without sharing a list across threads.
            List<Music.Note> Line() => Music.Melody(new Rng(seed), loud: true, lowDegree: -1, highDegree: 6, pickup: true);
            jobs.Add(($"{M140}/melody/recorder_loud_{side}", $"recorder_loud_{side}_{take + 1:00}", () =>
            {
                // Playing uses a seed of its own, apart from the composing seed: for side A, take
                // 0, that is 3100 here and 3700 for the high recorder.
                var rng = new Rng(seed * 31);
                return Music.RenderMelody(Line(), Instruments.Recorder, 62, 0, 0.86, measure, 9 * measure + 0.5, 1f, rng, ornaments: true);
            }, 0.24f));
            // The high recorder doubles the same line a tenth higher (it sounds alone too), without the pickup.
            jobs.Add(($"{M140}/melody/highrecorder_loud_{side}", $"highrecorder_loud_{side}_{take + 1:00}", () =>
            {
                var rng = new Rng(seed * 37);
                // Pickup notes are those that start before eighth 0.
                var line = Line().Where(n => n.StartEighths >= 0).ToList();
                return Music.RenderMelody(line, Instruments.HighRecorder, 62, 9, 0.82, 0, 8 * measure + 0.5, 1f, rng, ornaments: false);
            }, 0.19f));
        }
    }
    for (int k = 0; k < 4; k++)
    {
        int take = k;
        jobs.Add(($"{M140}/percs/lion_soft", $"lion_soft_{take + 1:00}", () => Music.SoftPercussion(take), 0.3f));
        jobs.Add(($"{M140}/percs/lion_loud", $"lion_loud_{take + 1:00}", () => Music.LoudPercussion(take), 0.4f));
        jobs.Add(($"{M140}/percs/tambourine_soft", $"tambourine_soft_{take + 1:00}", () => Music.TambourinePart(take, loud: false), 0.16f));
        jobs.Add(($"{M140}/percs/tambourine_loud", $"tambourine_loud_{take + 1:00}", () => Music.TambourinePart(take, loud: true), 0.22f));
        jobs.Add(($"{M140}/acc/shofar", $"shofar_{take + 1:00}", () => Music.ShofarCalls(take), 0.24f));
    }
    for (int k = 0; k < 3; k++)
    {
        int take = k;
        jobs.Add(($"{M140}/trans/start_lion", $"start_lion_{take + 1:00}", () => Music.StartRoll(take), 0.42f));
        jobs.Add(($"{M140}/trans/end_lion", $"end_lion_{take + 1:00}", () => Music.EndFigure(take), 0.42f));
        jobs.Add(($"{M140}/trans/crash", $"crash_{take + 1:00}", () => Music.CrashHit(take), 0.26f));
    }
    for (int k = 0; k < 4; k++) // the camp guitar draws from the first four clips of its folder
    {
        int take = k;
        jobs.Add(($"{M100}/guitar", $"guitar_{take + 1:00}", () => Music.GuitarPhrase(take), 0.5f));
    }
}

if (only is "" or "sfx")
{
    // Queues one job per take. The maker receives a zero-based take while file names count from
    // 01, so BowRelease(0) becomes bow_release_01.
    void Sfx3(string name, Func<int, float[]> make, int takes, float peak)
    {
        for (int k = 0; k < takes; k++)
        {
            int take = k;
            jobs.Add(($"sounds/{name}", $"{name}_{take + 1:00}", () => make(take), peak));
        }
    }
    Sfx3("bow_release", Sfx.BowRelease, 3, 0.55f);
    Sfx3("arrow_hit_flesh", Sfx.HitFlesh, 3, 0.55f);
    Sfx3("arrow_hit_wood", Sfx.HitWood, 3, 0.5f);
    // An entry added to Races yields five more clips, named after its key.
    foreach (var race in Sfx.Races.Keys)
    {
        string r = race;
        Sfx3($"{r}_hurt", t => Sfx.Hurt(r, t), 3, 0.5f);
        Sfx3($"{r}_death", t => Sfx.Death(r, t), 2, 0.55f);
    }
    Sfx3("barricade_hit", Sfx.BarricadeHit, 3, 0.65f);
    Sfx3("coin", Sfx.Coin, 2, 0.45f);
    Sfx3("button_click", Sfx.Click, 2, 0.4f);
    Sfx3("purchase_failed", Sfx.PurchaseFailed, 2, 0.5f);
    Sfx3("victory", _ => Sfx.Victory(), 1, 0.8f);
    Sfx3("defeat", _ => Sfx.Defeat(), 1, 0.7f);
    Sfx3("levelup", _ => Sfx.LevelUp(), 1, 0.7f);
    Sfx3("spell_lightning", SpellSfx.Lightning, 2, 0.6f);
    Sfx3("spell_poison", SpellSfx.Poison, 2, 0.45f);
    Sfx3("spell_blast", SpellSfx.Blast, 2, 0.7f);
    Sfx3("spell_rain", SpellSfx.Rain, 2, 0.5f);
    Sfx3("spell_ice", SpellSfx.Ice, 2, 0.5f);
    Sfx3("spell_fire", SpellSfx.Fire, 2, 0.5f);
    Sfx3("spell_hex", SpellSfx.Hex, 2, 0.4f);
    Sfx3("spell_push", SpellSfx.Push, 2, 0.55f);
}

// Each iteration fills only its own slot, so no lock is needed and the report keeps job order
// whichever clip finishes first.
var results = new (string Path, double Rms, float Peak, float Start, float End, long Bytes)[jobs.Count];
Parallel.For(0, jobs.Count, i =>
{
    var job = jobs[i];
    var hi = job.Render();
    var y = Dsp.Decimate2(hi);
    // Scaling follows decimation because filtering can move the peak. It also overrides the level
    // a sound effect gave itself, so the job table decides the final loudness.
    Sfx.Normalise(y, job.Peak);
    Dsp.EdgeFades(y, 0.003, 0.02);
    var folder = Path.Combine(outDir, job.Folder.Replace('/', Path.DirectorySeparatorChar));
    Directory.CreateDirectory(folder);
    var path = Path.Combine(folder, job.Name + ".wav");
    WavFile.Write16(path, y, 1, Dsp.OutputRate);
    // Levels come from the float buffer after the fades; the byte count needs the file to be
    // written already.
    results[i] = ($"{job.Folder}/{job.Name}", Dsp.Rms(y), Dsp.Peak(y), MathF.Abs(y[0]), MathF.Abs(y[^1]), new FileInfo(path).Length);
});

// Amplitude to decibels: 0.5 gives -6.0. Silence is caught first, since its logarithm is minus
// infinity.
static string Db(double v) => v <= 0 ? "  -inf" : $"{20 * Math.Log10(v),6:0.0}";
Console.WriteLine($"{"clip",-60} {"RMS dB",7} {"peak dB",7} {"edge jump",9}");
foreach (var r in results)
    Console.WriteLine($"{r.Path,-60} {Db(r.Rms),7} {Db(r.Peak),7} {Math.Max(r.Start, r.End),9:0.00000}");
Console.WriteLine($"{results.Length} clips, {results.Sum(r => r.Bytes) / (1024.0 * 1024.0):0.0} MiB, " +
                  $"max peak {results.Max(r => r.Peak):0.000}, max edge jump {results.Max(r => Math.Max(r.Start, r.End)):0.000000}");
return 0;
