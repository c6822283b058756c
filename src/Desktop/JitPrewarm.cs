using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Desktop;

/// <summary>
/// Compiles the game's methods on a background thread once the first screen is up, so a path first
/// taken mid-game (the end of a day with its save and results, a spell's first cast, a dialog opened
/// for the first time) runs compiled code instead of stopping the frame to compile a hundred methods.
/// Compiling runs no code of the game: static constructors wait for first use as before.
/// </summary>
internal static class JitPrewarm
{
    private static Thread? s_thread;

    /// <summary>Methods compiled so far, and whether the pass finished (tests, the development log).</summary>
    public static int compiled;
    public static volatile bool done;

    public static void Start()
    {
        if (s_thread != null) return;
        s_thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Prewarm" };
        s_thread.Start();
    }

    private static void Run()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            foreach (var assembly in new[] { typeof(GameManager).Assembly, typeof(Loop).Assembly, typeof(JitPrewarm).Assembly })
                foreach (var type in TypesOf(assembly))
                    Prepare(type);
        }
        catch (Exception e)
        {
            // Only a loss of speed: whatever was not compiled here compiles on first use as before.
            Log.Dev($"[Prewarm] stopped: {e.Message}");
        }
        done = true;
        Log.Dev($"[Prewarm] {compiled} methods compiled in the background in {started.Elapsed.TotalSeconds:0.0} s");
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Prepare(Type type)
    {
        // Open generic types and methods need their arguments first; those compile on use.
        if (type.ContainsGenericParameters || type.IsInterface) return;
        foreach (var method in type.GetMethods(All)) Prepare(method);
        foreach (var ctor in type.GetConstructors(All)) if (!ctor.IsStatic) Prepare(ctor);
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            compiled++;
        }
        catch (Exception)
        {
            // A method the runtime will not compile ahead (a stub, a missing dependency): it compiles on use.
        }
    }
}
