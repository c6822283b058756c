using System.Globalization;
using Engine;

/// <summary>
/// Listens to the game: boots it on the headless host, lets the autoplay bot fight for a number of simulated
/// seconds, and keeps everything the mixer renders (music and effects together, as the player hears them),
/// optionally writing it to a 16-bit stereo WAV. Reports loudness and peaks.
/// </summary>
public static class BattleCapture
{
    public sealed record Result(string? Path, double Seconds, double RmsDb, double PeakDb, float Peak, long LimitedSamples,
        int DaysEnded, int Kills, int Shots, int VoicesStarted, int EffectVoicesStarted)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0}: {1:0.0} s, RMS {2:0.0} dBFS, peak {3:0.0} dBFS, {4} samples above the limiter's knee; {5} days ended, {6} kills, {7} arrows; {8} clips started ({9} sound effects)",
            Path ?? "capture", Seconds, RmsDb, PeakDb, LimitedSamples, DaysEnded, Kills, Shots, VoicesStarted, EffectVoicesStarted);
    }

    /// <param name="onDataLoaded">Runs once the game data has loaded (tests change the settings here).</param>
    public static Result Run(double seconds, string? path, int? seed = null, float step = 1f / 60f, Action? onDataLoaded = null)
    {
        _ = new HeadlessHost(seed, step); // a clean world with a fresh mixer
        Log.DevEnabled = false; // the capture reports its own line; warnings and errors still show
        var mixer = AudioEngine.Mixer;
        int voices = 0, effects = 0;
        mixer.VoiceStarted = (source, _, _) =>
        {
            voices++;
            if (source.Bus == AudioEngine.Manager.Effects) effects++;
        };
        GameBoot.Start();
        var bot = new AutoplayBot();

        long frames = (long)Math.Round(seconds * mixer.SampleRate);
        var output = new float[frames * Mixer.OutputChannels];
        double simulated = 0;
        long done = 0;
        int days = 0, kills = 0, shots = 0;
        bool wasShown = false;
        while (done < frames)
        {
            if (onDataLoaded != null && GameDataMain.IsSaveDataLoaded)
            {
                onDataLoaded();
                onDataLoaded = null;
            }
            bot.Tick(step);
            Loop.Frame(step);
            simulated += step;
            // The audio clock follows the simulated time to the sample, as on the headless host.
            long target = Math.Min(frames, (long)Math.Round(simulated * mixer.SampleRate));
            if (target > done)
            {
                mixer.Render(output.AsSpan((int)(done * 2), (int)((target - done) * 2)));
                done = target;
            }
            bool shown = BattleFlow.ResultsShown;
            if (shown && !wasShown)
            {
                days++;
                kills += GameManager.StatsManager?.killedEnemies ?? 0;
                shots += GameManager.Player?.PlayerInput?.ShotsFired ?? 0;
            }
            wasShown = shown;
        }
        if (!wasShown)
        {
            kills += GameManager.StatsManager?.killedEnemies ?? 0;
            shots += GameManager.Player?.PlayerInput?.ShotsFired ?? 0;
        }
        mixer.VoiceStarted = null;
        App.RaiseQuit();
        if (path != null) WavFile.Write16(path, output, Mixer.OutputChannels, mixer.SampleRate);

        double sum = 0;
        float peak = 0;
        long limited = 0;
        foreach (var v in output)
        {
            float a = MathF.Abs(v);
            sum += a * (double)a;
            if (a > peak) peak = a;
            if (a > Mixer.LimiterKnee) limited++;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, output.Length));
        static double Db(double v) => v <= 0 ? double.NegativeInfinity : 20 * Math.Log10(v);
        return new Result(path, seconds, Db(rms), Db(peak), peak, limited, days, kills, shots, voices, effects);
    }
}
