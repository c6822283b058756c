using System.Reflection;

namespace Engine;

/// <summary>Calls parameterless methods by name, with the lookup done once per type and name.</summary>
internal static class MessageCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public static bool Invoke(Component target, string methodName)
    {
        var key = (target.GetType(), methodName);
        if (!s_methods.TryGetValue(key, out var method))
        {
            for (var t = target.GetType(); t != null && method == null; t = t.BaseType)
                method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            s_methods[key] = method;
        }
        if (method == null) return false;
        try { method.Invoke(target, null); }
        catch (TargetInvocationException e) { Log.Error($"[Message] {target}.{methodName} failed: {e.InnerException}"); }
        return true;
    }
}
