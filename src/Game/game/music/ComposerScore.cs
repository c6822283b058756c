namespace Virelo
{
    /// <summary>
    /// The battle composer's nineteen sources. Parts come in pairs so one clip can start on the second source
    /// while the previous one still rings out on the first; the compositions alternate A and B.
    /// </summary>
    internal enum Voice
    {
        FluteA, FluteB, HighRecorderA, HighRecorderB, RecorderA, RecorderB,
        LoudPercussionA, LoudPercussionB, SoftPercussionA, SoftPercussionB, StartRoll, EndRoll,
        LoudTambourineA, LoudTambourineB, SoftTambourineA, SoftTambourineB, ShofarA, ShofarB, Crash,
    }

    internal enum CueKind
    {
        /// <summary>Start the voice's clip on the measure's mark.</summary>
        Play,
        /// <summary>Draw every pick anew and load the percussion with them.</summary>
        NewPicks,
        /// <summary>Load the current percussion picks again.</summary>
        ReloadPercussion,
        /// <summary>Load the flute pick into both flutes.</summary>
        LoadFlute,
        /// <summary>Draw a new flute pick (not yet loaded).</summary>
        DrawFlute,
        /// <summary>Load the shofar pick into both shofars.</summary>
        LoadShofar,
        /// <summary>Load the recorder, high-recorder and shofar picks.</summary>
        LoadBattleMelodies,
        /// <summary>Load the start and end roll picks.</summary>
        LoadTransitions,
        /// <summary>Load the recorder B pick into recorder A, so A plays B's melody.</summary>
        LoadRecorderBIntoA,
        /// <summary>Forget any pending switch of mood.</summary>
        ClearSwitches,
        /// <summary>Stop the composition being played and start its counter over.</summary>
        Leave,
        /// <summary>The battle composition takes over from the start roll.</summary>
        BeginBattle,
        /// <summary>Set the measure counter; it advances once more after the measure.</summary>
        CounterTo,
    }

    internal readonly record struct Cue(CueKind Kind, Voice Voice = default, int Measure = 0)
    {
        public override string ToString() => Kind switch
        {
            CueKind.Play => $"play {Voice}",
            CueKind.CounterTo => $"counter to {Measure}",
            _ => Kind.ToString(),
        };
    }

    /// <summary>What one measure of a composition does: as written, and while a switch of mood is pending.</summary>
    internal sealed record ScoreRow(int Measure, Cue[] AsWritten, Cue[] WhenSwitching);

    /// <summary>
    /// The compositions as tables of measures, read by the composer's one stepper. Measures not listed do
    /// nothing. A switch of mood can only happen at the measures whose second column leaves.
    /// </summary>
    internal sealed class ComposerScore
    {
        private readonly ScoreRow?[] m_rows;

        public string Name { get; }
        public IReadOnlyList<ScoreRow> Rows { get; }

        private ComposerScore(string name, params ScoreRow[] rows)
        {
            Name = name;
            Rows = rows;
            m_rows = new ScoreRow?[rows.Max(r => r.Measure) + 1];
            foreach (var row in rows)
            {
                if (m_rows[row.Measure] != null) throw new ArgumentException($"{name}: measure {row.Measure} written twice");
                m_rows[row.Measure] = row;
            }
        }

        /// <summary>The cues of a measure; none for a measure the score does not list.</summary>
        public IReadOnlyList<Cue> CuesAt(int measure, bool switching)
        {
            var row = (uint)measure < (uint)m_rows.Length ? m_rows[measure] : null;
            if (row == null) return Array.Empty<Cue>();
            return switching ? row.WhenSwitching : row.AsWritten;
        }

        private static Cue Play(Voice voice) => new(CueKind.Play, voice);
        private static Cue CounterTo(int measure) => new(CueKind.CounterTo, Measure: measure);
        private static readonly Cue NewPicks = new(CueKind.NewPicks), ReloadPercussion = new(CueKind.ReloadPercussion),
            LoadFlute = new(CueKind.LoadFlute), DrawFlute = new(CueKind.DrawFlute), LoadShofar = new(CueKind.LoadShofar),
            LoadBattleMelodies = new(CueKind.LoadBattleMelodies), LoadTransitions = new(CueKind.LoadTransitions),
            LoadRecorderBIntoA = new(CueKind.LoadRecorderBIntoA), ClearSwitches = new(CueKind.ClearSwitches),
            Leave = new(CueKind.Leave), BeginBattle = new(CueKind.BeginBattle);
        private static readonly Cue[] Nothing = Array.Empty<Cue>();
        /// <summary>Leaving the battle with the closing figure; a plain <see cref="Leave"/> is a stop without it.</summary>
        private static readonly Cue[] End = { Play(Voice.EndRoll), Leave };

        /// <summary>A measure that does the same whether or not a switch is pending.</summary>
        private static ScoreRow Bar(int measure, params Cue[] cues) => new(measure, cues, cues);
        /// <summary>A measure that does something else while a switch is pending.</summary>
        private static ScoreRow Bar(int measure, Cue[] asWritten, Cue[] whenSwitching) => new(measure, asWritten, whenSwitching);
        private static Cue[] Cues(params Cue[] cues) => cues;

        public static readonly ComposerScore Peace = new("peace",
            Bar(1, NewPicks),
            Bar(2, Play(Voice.SoftTambourineA)),
            Bar(3, LoadFlute, Play(Voice.FluteA), ClearSwitches, LoadTransitions),
            Bar(6, Cues(Play(Voice.SoftTambourineB)), Nothing),
            Bar(10, Cues(Play(Voice.SoftTambourineA)), Cues(Leave)),
            Bar(11, Play(Voice.FluteB), Play(Voice.SoftPercussionA)),
            Bar(14, Play(Voice.SoftTambourineB)),
            Bar(15, Play(Voice.SoftPercussionB)),
            Bar(18, Cues(Play(Voice.SoftTambourineA)), Cues(Leave)),
            Bar(19, Play(Voice.SoftPercussionA)),
            Bar(22, Play(Voice.SoftTambourineB)),
            Bar(23, Play(Voice.SoftPercussionB), DrawFlute, LoadFlute),
            Bar(26, Nothing, Cues(Leave)),
            Bar(27, Play(Voice.SoftPercussionA), Play(Voice.FluteA)),
            Bar(30, Nothing, Cues(Leave)),
            Bar(31, Play(Voice.SoftPercussionB)),
            Bar(34, Nothing, Cues(Leave)),
            Bar(35, Play(Voice.SoftPercussionA), Play(Voice.FluteB)),
            Bar(39, Play(Voice.SoftPercussionB)),
            Bar(42, Cues(Play(Voice.SoftTambourineA)), Cues(Leave)),
            Bar(43, Play(Voice.SoftPercussionA), LoadShofar, Play(Voice.ShofarA)),
            Bar(46, Play(Voice.SoftTambourineB)),
            Bar(47, Play(Voice.SoftPercussionB)),
            Bar(50, Nothing, Cues(Leave)),
            Bar(51, CounterTo(0)));

        /// <summary>
        /// The roll into battle, played from the measure peace was left at (counter 0); the battle opens two
        /// measures later and continues from its measure 11.
        /// </summary>
        public static readonly ComposerScore StartRoll = new("start roll",
            Bar(0, ReloadPercussion, Play(Voice.StartRoll)),
            Bar(2, ClearSwitches, BeginBattle, LoadBattleMelodies, CounterTo(10), Play(Voice.HighRecorderA), Play(Voice.LoudPercussionA)));

        public static readonly ComposerScore Battle = new("battle",
            Bar(1, NewPicks),
            Bar(2, LoadBattleMelodies, ClearSwitches, Play(Voice.HighRecorderA), Play(Voice.ShofarA), LoadTransitions),
            Bar(8, Cues(Play(Voice.StartRoll)), Nothing),
            Bar(9, Nothing, Cues(Leave)),
            Bar(10, Play(Voice.HighRecorderA), Play(Voice.LoudPercussionA)),
            Bar(14, Play(Voice.LoudPercussionB), LoadTransitions),
            Bar(17, Cues(Play(Voice.LoudTambourineA)), End),
            Bar(18, Play(Voice.LoudPercussionA), Play(Voice.ShofarA)),
            Bar(21, Play(Voice.LoudTambourineB)),
            Bar(22, Play(Voice.LoudPercussionB)),
            Bar(25, Cues(Play(Voice.LoudTambourineA)), End),
            Bar(26, Play(Voice.LoudPercussionA), Play(Voice.Crash)),
            Bar(29, Play(Voice.LoudTambourineB)),
            Bar(30, Play(Voice.LoudPercussionB), Play(Voice.Crash)),
            Bar(33, Nothing, End),
            Bar(34, Play(Voice.LoudPercussionA), Play(Voice.HighRecorderA)),
            Bar(38, Play(Voice.LoudPercussionB)),
            Bar(41, Nothing, End),
            Bar(42, Play(Voice.LoudPercussionA), Play(Voice.HighRecorderB)),
            Bar(46, Play(Voice.LoudPercussionB)),
            Bar(49, Cues(Play(Voice.LoudTambourineA), Play(Voice.RecorderA)), End),
            Bar(50, Play(Voice.LoudPercussionA), Play(Voice.HighRecorderA), Play(Voice.Crash)),
            Bar(53, Play(Voice.LoudTambourineB)),
            Bar(54, Play(Voice.LoudPercussionB)),
            Bar(57, Cues(Play(Voice.LoudTambourineA), Play(Voice.RecorderB)), End),
            Bar(58, Play(Voice.LoudPercussionA), Play(Voice.HighRecorderB)),
            Bar(61, Play(Voice.LoudTambourineB)),
            Bar(62, Play(Voice.LoudPercussionB)),
            Bar(65, Cues(Play(Voice.LoudTambourineA), Play(Voice.EndRoll)), End),
            Bar(66, Play(Voice.ShofarA)),
            Bar(69, Play(Voice.LoudTambourineB)),
            Bar(72, Cues(Play(Voice.StartRoll)), Nothing),
            Bar(73, Cues(Play(Voice.RecorderA)), Cues(Leave)),
            Bar(74, Play(Voice.LoudPercussionA), Play(Voice.ShofarB), Play(Voice.HighRecorderA)),
            Bar(78, Play(Voice.LoudPercussionB)),
            Bar(81, Cues(Play(Voice.RecorderB)), End),
            Bar(82, Play(Voice.LoudPercussionA)),
            Bar(86, LoadRecorderBIntoA, Play(Voice.LoudPercussionB)),
            Bar(89, Cues(Play(Voice.RecorderA), Play(Voice.LoudTambourineA), Play(Voice.EndRoll)), End),
            Bar(90, Play(Voice.Crash)),
            Bar(93, Play(Voice.LoudTambourineB)),
            Bar(99, NewPicks, CounterTo(0)));
    }
}
