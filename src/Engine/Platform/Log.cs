namespace Engine;

/// <summary>Engine-wide log. Dev lines are dropped in release builds unless a host turns them on.</summary>
public static class Log
{
    public enum Level { Dev, Info, Warning, Error }

#if DEBUG
    public static bool DevEnabled = true;
#else
    public static bool DevEnabled = false;
#endif

    /// <summary>Where lines go; tests swap it to capture output.</summary>
    public static Action<Level, string> Sink = DefaultSink;

    public static void Dev(string message) { if (DevEnabled) Sink(Level.Dev, message); }
    public static void Info(string message) => Sink(Level.Info, message);
    public static void Warn(string message) => Sink(Level.Warning, message);
    public static void Error(string message) => Sink(Level.Error, message);

    public static void DefaultSink(Level level, string message)
    {
        var w = level >= Level.Warning ? Console.Error : Console.Out;
        w.WriteLine(level switch
        {
            Level.Dev => "[dev] ",
            Level.Info => "",
            Level.Warning => "warning: ",
            _ => "error: ",
        } + message);
    }

    /// <summary>Captures lines for the duration of a using block (tests).</summary>
    public static Capture StartCapture() => new();

    public sealed class Capture : IDisposable
    {
        private readonly Action<Level, string> m_previous;
        private readonly bool m_previousDev;
        public readonly List<(Level Level, string Message)> Lines = new();
        internal Capture()
        {
            m_previous = Sink;
            m_previousDev = DevEnabled;
            DevEnabled = true;
            Sink = (l, m) => { lock (Lines) Lines.Add((l, m)); };
        }
        public bool Contains(string fragment)
        {
            lock (Lines) return Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
        }
        public void Dispose() { Sink = m_previous; DevEnabled = m_previousDev; }
    }
}
