using Engine;

namespace Virelo
{
    /// <summary>
    /// Renders the composers offline through the same mixer and frame loop the game uses, to a 16-bit stereo
    /// WAV, and measures the result. "battle" plays peace first, asks for battle a quarter of the way in and,
    /// in renders of a minute or more, for peace again near the end, so both transitions are heard.
    /// The composer's schedule opens with a lead-in of silence; the result says how long it is, and a render
    /// no longer than the lead-in holds nothing, so it writes no file and reports itself as silent.
    /// </summary>
    public static class MusicRenderer
    {
        public sealed record Result(string Path, double Seconds, double RmsDb, double PeakDb, int ClipEdges,
            float MaxEdgeJump, float Jump999, float MaxJump, double LeadInSeconds)
        {
            /// <summary>The requested length ends before the first sound: nothing was written.</summary>
            public bool Silent => LeadInSeconds >= Seconds;

            public override string ToString() => Silent
                ? $"{Seconds:0.0} s would be silence only: the music's lead-in lasts {LeadInSeconds:0.0} s; nothing was written"
                : $"{Path}: {Seconds:0.0} s (lead-in {LeadInSeconds:0.0} s of silence), RMS {RmsDb:0.0} dBFS, peak {PeakDb:0.0} dBFS; {ClipEdges} clip starts/ends, " +
                  $"largest sample jump at a clip edge {MaxEdgeJump:0.0000} (99.9th percentile of all jumps {Jump999:0.0000}, largest {MaxJump:0.0000})";
        }

        private const float FrameStep = 1f / 60f;
        /// <summary>How far past a silent render the renderer listens for the first sound, to tell the lead-in.</summary>
        private const double LeadInSearchSeconds = 30;

        public static Result Render(string mood, double seconds, string path, int? seed = null)
        {
            if (mood is not ("battle" or "peace" or "guitar")) throw new ArgumentException($"unknown mood '{mood}'", nameof(mood));
            _ = new HeadlessHost(seed); // a clean world with a fresh mixer
            var mixer = AudioEngine.Mixer;
            var edges = new List<long>();
            mixer.VoiceStarted = (_, clip, frame) =>
            {
                edges.Add(frame);
                edges.Add(frame + (long)Math.Round(clip.Frames * (double)mixer.SampleRate / clip.SampleRate));
            };

            var go = new GameObject("music");
            MedievalBattleMusic? composer = null;
            if (mood == "guitar") go.AddComponent<RandomGuitar>();
            else
            {
                // No loading step runs offline: the composer loads its sets itself.
                var source = MedievalBattleMusic.ClipSetSource;
                MedievalBattleMusic.ClipSetSource = MusicClipSets.Load;
                try
                {
                    composer = go.AddComponent<MedievalBattleMusic>();
                    Loop.Frame(0f);
                }
                finally { MedievalBattleMusic.ClipSetSource = source; }
                composer.StartPlaying();
            }

            long frames = (long)Math.Round(seconds * mixer.SampleRate);
            var output = new float[frames * 2];
            int perStep = (int)Math.Round(FrameStep * mixer.SampleRate);
            double battleAt = seconds * 0.25, peaceAt = seconds >= 60 ? seconds * 0.8 : double.MaxValue;
            bool askedBattle = false, askedPeace = false;
            long done = 0;
            while (done < frames)
            {
                Loop.Frame(FrameStep);
                double t = done / (double)mixer.SampleRate;
                if (mood == "battle" && composer != null)
                {
                    if (!askedBattle && t >= battleAt) { composer.PlayBattleMusic(); askedBattle = true; }
                    if (!askedPeace && t >= peaceAt) { composer.PlayPeaceMusic(); askedPeace = true; }
                }
                int n = (int)Math.Min(perStep, frames - done);
                mixer.Render(output.AsSpan((int)(done * 2), n * 2));
                done += n;
            }
            long lead = FirstSound(output);
            if (lead >= frames)
            {
                // Keep listening (into a scratch buffer) so the refusal can say how long the lead-in is.
                var scratch = new float[perStep * 2];
                long limit = frames + (long)(LeadInSearchSeconds * mixer.SampleRate);
                while (lead >= done && done < limit)
                {
                    Loop.Frame(FrameStep);
                    mixer.Render(scratch);
                    long at = FirstSound(scratch);
                    lead = at < perStep ? done + at : long.MaxValue;
                    done += perStep;
                }
                mixer.VoiceStarted = null;
                double leadIn = lead == long.MaxValue ? double.PositiveInfinity : lead / (double)mixer.SampleRate;
                return new Result(path, seconds, double.NegativeInfinity, double.NegativeInfinity, 0, 0, 0, 0, leadIn);
            }
            mixer.VoiceStarted = null;
            WavFile.Write16(path, output, 2, mixer.SampleRate);
            return Measure(path, seconds, output, edges) with { LeadInSeconds = lead / (double)mixer.SampleRate };
        }

        /// <summary>The first stereo frame that is not digital silence; the frame count when there is none.</summary>
        private static long FirstSound(float[] y)
        {
            for (int i = 0; i < y.Length; i++) if (y[i] != 0f) return i / 2;
            return y.Length / 2;
        }

        private static Result Measure(string path, double seconds, float[] y, List<long> edges)
        {
            double sum = 0;
            float peak = 0;
            foreach (var v in y) { sum += v * (double)v; peak = MathF.Max(peak, MathF.Abs(v)); }
            double rms = Math.Sqrt(sum / Math.Max(1, y.Length));
            long frames = y.Length / 2;
            float Jump(long f) => f <= 0 || f >= frames ? 0f
                : MathF.Max(MathF.Abs(y[f * 2] - y[(f - 1) * 2]), MathF.Abs(y[f * 2 + 1] - y[(f - 1) * 2 + 1]));
            float maxEdge = 0;
            int counted = 0;
            foreach (var e in edges)
            {
                if (e <= 0 || e >= frames) continue;
                counted++;
                maxEdge = MathF.Max(maxEdge, Jump(e));
            }
            var jumps = new float[Math.Max(0, frames - 1)];
            for (long f = 1; f < frames; f++) jumps[f - 1] = Jump(f);
            Array.Sort(jumps);
            float p999 = jumps.Length == 0 ? 0 : jumps[(int)(jumps.Length * 0.999)];
            float max = jumps.Length == 0 ? 0 : jumps[^1];
            static double Db(double v) => v <= 0 ? double.NegativeInfinity : 20 * Math.Log10(v);
            return new Result(path, seconds, Db(rms), Db(peak), counted, maxEdge, p999, max, 0);
        }
    }
}
