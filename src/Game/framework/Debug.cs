namespace TQ;

/// <summary>The framework's development log: silent in release builds.</summary>
public static class Debug
{
    public static void Log(string message) => Engine.Log.Dev(message);
}
