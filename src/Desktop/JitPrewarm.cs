using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Engine;

namespace Desktop;

/// <summary>
/// Compiles the game's methods on a few background threads from before the window opens: the boot's own
/// methods are then mostly compiled while the main thread waits on the window, and a path first taken
/// mid-game (the end of a day with its save and results, a spell's first cast, a dialog opened for the
/// first time) runs compiled code instead of stopping the frame to compile a hundred methods.
/// Compiling runs no code of the game: static constructors wait for first use as before (the one thing run
/// is the file writer's warm-up, once compiling is done, which touches no file or state). The methods are
/// read from the assemblies' metadata, so the pass makes no reflection objects (it made 12 MB of them).
/// </summary>
internal static class JitPrewarm
{
    /// <summary>Threads that compile until the first screen is up (more only wait on each other in the
    /// runtime's locks); then one goes on, leaving the cores to the game.</summary>
    public const int Threads = 3;
    private static volatile bool s_narrow;

    private static int s_started;
    private static Work[] s_work = Array.Empty<Work>();
    private static int s_next = -1, s_running;
    private static readonly System.Diagnostics.Stopwatch s_clock = new();

    private readonly record struct Work(ModuleHandle module, int token);

    /// <summary>Methods compiled so far, and whether the pass finished (tests, the development log).</summary>
    public static int compiled;
    public static volatile bool done;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        s_clock.Start();
        // The list is read on the first worker too, so the caller goes straight on.
        new Thread(() =>
        {
            try { s_work = ListMethods(); }
            catch (Exception e) { Log.Dev($"[Prewarm] no method list: {e.Message}"); }
            s_running = Threads;
            for (int i = 1; i < Threads; i++)
                new Thread(() => Run(keepsOn: false)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Prewarm" }.Start();
            Run(keepsOn: true);
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Prewarm" }.Start();
    }

    /// <summary>The first screen is up: one thread compiles the rest.</summary>
    public static void Narrow() => s_narrow = true;

    private static void Run(bool keepsOn)
    {
        var work = s_work;
        for (int i; (keepsOn || !s_narrow) && (i = Interlocked.Increment(ref s_next)) < work.Length;)
        {
            try
            {
                RuntimeHelpers.PrepareMethod(work[i].module.ResolveMethodHandle(work[i].token));
                Interlocked.Increment(ref compiled);
            }
            catch (Exception)
            {
                // A method the runtime will not compile ahead (a stub, a missing dependency): it compiles on use.
            }
        }
        if (Interlocked.Decrement(ref s_running) != 0) return;
        // Generic code over the game's own value types cannot be compiled from the list; what the first
        // day's end would otherwise compile in one frame is set up by using it once, on nothing.
        try { TQ.Social.LocalGamesServices.WarmUpWriter(); }
        catch (Exception e) { Log.Dev($"[Prewarm] the file writer's warm-up failed: {e.Message}"); }
        done = true;
        Log.Dev($"[Prewarm] {compiled} methods compiled in the background in {s_clock.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>Every method of the game's assemblies that can be compiled without type arguments.</summary>
    private static unsafe Work[] ListMethods()
    {
        var list = new List<Work>(8192);
        foreach (var assembly in new[] { typeof(GameManager).Assembly, typeof(Loop).Assembly, typeof(JitPrewarm).Assembly })
        {
            if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) continue;
            var md = new MetadataReader(blob, length);
            var module = assembly.ManifestModule.ModuleHandle;
            foreach (var th in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(th);
                // Generic types need their arguments first and interfaces have no bodies: those compile on use.
                if (type.GetGenericParameters().Count > 0 || (type.Attributes & TypeAttributes.Interface) != 0) continue;
                foreach (var mh in type.GetMethods())
                {
                    var m = md.GetMethodDefinition(mh);
                    if ((m.Attributes & (MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) != 0) continue;
                    if ((m.ImplAttributes & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    if (m.GetGenericParameters().Count > 0 || md.StringComparer.Equals(m.Name, ".cctor")) continue;
                    list.Add(new Work(module, System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(mh)));
                }
            }
        }
        return list.ToArray();
    }
}
