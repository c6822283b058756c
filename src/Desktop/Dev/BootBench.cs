using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using TQ.SceneManager;

namespace Desktop;

/// <summary>
/// "--bench-boot": cold starts of the window, each a fresh process. One run starts the game as a player
/// does, notes the boot's stages, presses Fight on the first frame the camp takes a click, and stops on the
/// first frame of the day. It prints the seconds from the process's start (as the system noted it, to a
/// clock tick) to each stage, and the bytes allocated and the collections by the camp's first clickable
/// frame and by the day's first frame. With more than one run, each run is a child process on a fresh
/// copy of the data folder (empty by default: a new game), and the runs are summed up as median and range.
/// </summary>
internal sealed class BootBench
{
    public const int DefaultRuns = 10;
    private const string RunTag = "boot-run";
    /// <summary>Set for the runs' processes, so each measures itself and the player's own folder is never touched.</summary>
    private const string ChildVariable = "PALISADE_BOOT_BENCH_RUN";

    /// <summary>A run that has not reached the day by then is stuck.</summary>
    private const double GiveUpSeconds = 30;

    public static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    private bool m_pressed;
    private bool m_done;
    private bool m_splash, m_loading, m_campBuilt, m_campShown, m_loadingHides;
    private GcFigures m_atClickable;

    /// <summary>Call once a frame after the game's frame ran (and after <see cref="BootClock.AfterFrame"/>).</summary>
    public void AfterFrame()
    {
        if (m_done) return;
        var manager = Manager.Current;
        var loading = manager?.LoadingScene;
        Note(ref m_splash, UIScreen_Splash.Current is { IsShown: true }, "splash shown");
        Note(ref m_loading, loading is { IsShown: true }, "loading shown");
        Note(ref m_campBuilt, m_loading && UIScreen_MainMenu.Current != null, "camp built");
        Note(ref m_loadingHides, m_campBuilt && loading is { IsLoading: false }, "loading hides");
        Note(ref m_campShown, m_campBuilt && UIScreen_MainMenu.Current?.Canvas is { enabled: true }, "camp shows");

        if (BootClock.FirstClickable == null)
        {
            if (BootClock.SinceProcessStart(Stopwatch.GetTimestamp()) > GiveUpSeconds) GiveUp("the camp never took a click");
            return;
        }
        if (!m_pressed)
        {
            m_pressed = true;
            m_atClickable = BootClock.AtClickable;
            // As the player would: Fight, on the first frame it can be pressed.
            if (UIScreen_MainMenu.Current is not { } menu || menu.FightButton is not { interactable: true }) { GiveUp("the first clickable screen is not the camp with Fight ready"); return; }
            menu.StartGame();
            BootClock.Mark("fight pressed");
            return;
        }
        if (!GameManager.IsGameRunning || loading is { IsShown: true })
        {
            if (BootClock.SinceProcessStart(Stopwatch.GetTimestamp()) > GiveUpSeconds) GiveUp("the day never started");
            return;
        }
        m_done = true;
        var day = GcFigures.Now();
        BootClock.Mark("day");
        double dayAt = BootClock.SinceProcessStart(Stopwatch.GetTimestamp());
        Console.WriteLine(Report(dayAt, day));
        App.Quit();
    }

    private void Note(ref bool seen, bool now, string stage)
    {
        if (seen || !now) return;
        seen = true;
        BootClock.Mark(stage);
    }

    private void GiveUp(string why)
    {
        m_done = true;
        Console.Error.WriteLine($"Palisade: boot bench: {why}");
        Environment.ExitCode = 1;
        App.Quit();
    }

    private string Report(double dayAt, GcFigures day)
    {
        var clickable = m_atClickable;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"boot: first clickable camp frame {BootClock.FirstClickable:0.000} s after the process started (frame {BootClock.FramesToClickable}), first frame of the day {dayAt:0.000} s\n");
        sb.Append(inv, $"  {"stage",-16} {"at s",7} {"step ms",8} {"step MB",8}\n");
        double last = 0;
        sb.Append(inv, $"  {"main",-16} {BootClock.MainSinceProcessStart,7:0.000} {BootClock.MainSinceProcessStart * 1000,8:0}\n");
        last = BootClock.MainSinceProcessStart;
        var fields = new StringBuilder(RunTag);
        fields.Append(inv, $" main={BootClock.MainSinceProcessStart:0.0000}");
        long lastBytes = 0;
        foreach (var (stage, at, bytes) in BootClock.Stages())
        {
            sb.Append(inv, $"  {stage,-16} {at,7:0.000} {(at - last) * 1000,8:0} {(bytes - lastBytes) / 1e6,8:0.0}\n");
            lastBytes = bytes;
            fields.Append(inv, $" {stage.Replace(' ', '-')}={at:0.0000}");
            last = at;
        }
        fields.Append(inv, $" frames={BootClock.FramesToClickable}");
        fields.Append(inv, $" clickable-MB={clickable.Bytes / 1e6:0.00} clickable-GCs={clickable.Collections} clickable-gen2={clickable.Gen2}");
        fields.Append(inv, $" day-MB={day.Bytes / 1e6:0.00} day-GCs={day.Collections} day-gen2={day.Gen2}");
        sb.Append(inv, $"  allocated by the first clickable frame: {clickable.Bytes / 1e6:0.0} MB, {clickable.Collections} collections ({clickable.Gen1} of generation 1, {clickable.Gen2} of 2)\n");
        sb.Append(inv, $"  allocated by the first frame of the day: {day.Bytes / 1e6:0.0} MB, {day.Collections} collections ({day.Gen1} of generation 1, {day.Gen2} of 2)\n");
        var frames = BootClock.Frames().Take(BootClock.FramesToClickable).Select((f, i) => (f.Update, f.Draw, Index: i + 1)).ToList();
        sb.Append("  frames to the first clickable one (ms, game frame + drawing): ");
        sb.AppendJoin(", ", frames.Select(f => string.Format(inv, "{0:0}+{1:0}", f.Update * 1000, f.Draw * 1000)));
        sb.Append('\n');
        sb.Append(fields);
        return sb.ToString();
    }

    /// <summary>Runs the benchmark: in this process for one run, else one child process per run. Returns the exit code.</summary>
    public static int RunAll(Options options)
    {
        int runs = options.Runs ?? DefaultRuns;
        if (options.DataDir != null && !Directory.Exists(options.DataDir))
        {
            Console.Error.WriteLine($"Palisade: the data folder '{options.DataDir}' to start from is not a folder");
            return 2;
        }
        var runArgs = ChildArguments(options);
        var values = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int run = 1; run <= runs; run++)
        {
            string data = Path.Combine(Path.GetTempPath(), $"palisade-bench-boot-{Environment.ProcessId}-{run}");
            try
            {
                Directory.CreateDirectory(data);
                if (options.DataDir != null) CopyFolder(options.DataDir, data);
                var (code, output, error) = RunChild(runArgs, data);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(RunTag + " ", StringComparison.Ordinal));
                if (code != 0 || line == null)
                {
                    Console.Error.WriteLine($"Palisade: boot bench run {run} failed (exit {code}):\n{error}{output}");
                    return 1;
                }
                if (run == 1) Console.WriteLine(output.TrimEnd());
                foreach (var pair in line.Split(' ').Skip(1))
                {
                    int eq = pair.IndexOf('=');
                    var key = pair[..eq];
                    if (!values.TryGetValue(key, out var list)) { values[key] = list = new(); order.Add(key); }
                    list.Add(double.Parse(pair[(eq + 1)..], CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Console.WriteLine(Summary(runs, order, values));
        return 0;
    }

    /// <summary>Median and range of each figure over the runs.</summary>
    internal static string Summary(int runs, List<string> order, Dictionary<string, List<double>> values)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"boot over {runs} cold starts (seconds from process start unless named): median [min, max]\n");
        foreach (var key in order)
        {
            var v = values[key].OrderBy(x => x).ToList();
            double median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
            sb.Append(inv, $"  {key,-16} {median,9:0.000} [{v[0]:0.000}, {v[^1]:0.000}]\n");
        }
        return sb.ToString().TrimEnd();
    }

    private static List<string> ChildArguments(Options options)
    {
        var args = new List<string>();
        // Started as "dotnet Palisade.dll" the runtime host needs the assembly named again.
        var host = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") args.Add(typeof(BootBench).Assembly.Location);
        args.Add("--bench-boot");
        if (options.Verbose) args.Add("--verbose");
        args.Insert(0, host);
        return args;
    }

    private static (int Code, string Output, string Error) RunChild(List<string> args, string dataDir)
    {
        var info = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment[ChildVariable] = "1";
        for (int i = 1; i < args.Count; i++) info.ArgumentList.Add(args[i]);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the run could not be started");
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from))
        {
            // The running game's lock stays with the folder it locks.
            if (Path.GetFileName(file) == DataFolder.LOCK_FILE_NAME) continue;
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            var into = Path.Combine(to, Path.GetFileName(dir));
            Directory.CreateDirectory(into);
            CopyFolder(dir, into);
        }
    }
}
