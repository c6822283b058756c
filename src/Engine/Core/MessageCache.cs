using System.Reflection;

namespace Engine;

/// <summary>
/// Methods called by name (messages, animation events), found once per type and name and bound as
/// delegates, so a call costs a delegate call rather than a reflective invoke.
/// </summary>
internal static class MessageCache
{
    private static readonly Dictionary<(Type, string), Action<Component>?> s_methods = new();
    private static readonly MethodInfo s_bind = typeof(MessageCache).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The parameterless method of that name on the type or a base type (any visibility), or null.</summary>
    public static Action<Component>? Find(Type type, string methodName)
    {
        var key = (type, methodName);
        if (s_methods.TryGetValue(key, out var call)) return call;
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        // A method with a result is called for its effect; only void ones bind as actions directly.
        if (method != null)
            call = method.ReturnType == typeof(void) && !method.ContainsGenericParameters
                ? (Action<Component>)s_bind.MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!
                : c => method.Invoke(c, null);
        s_methods[key] = call;
        return call;
    }

    private static Action<Component> Bind<T>(MethodInfo method) where T : class
    {
        var open = method.CreateDelegate<Action<T>>();
        return c => open(System.Runtime.CompilerServices.Unsafe.As<T>(c));
    }

    public static bool Invoke(Component target, string methodName) => Invoke(target, methodName, Find(target.GetType(), methodName));

    /// <summary>Calls a bound method (false when there is none); a failure is logged, not thrown.</summary>
    public static bool Invoke(Component target, string methodName, Action<Component>? call)
    {
        if (call == null) return false;
        try { call(target); }
        catch (TargetInvocationException e) { Log.Error($"[Message] {target}.{methodName} failed: {e.InnerException}"); }
        catch (Exception e) { Log.Error($"[Message] {target}.{methodName} failed: {e}"); }
        return true;
    }
}
