namespace TQ.Native;

/// <summary>Where the application may keep its files on this device.</summary>
public static class Storage
{
    /// <summary>The application's private data folder; empty (and logged) when it cannot be found.</summary>
    public static string GetInternalStoragePath()
    {
        try
        {
            return Engine.Paths.DataDirectory;
        }
        catch (Exception e)
        {
            Engine.Log.Dev("Error fetching native Android internal storage dir: " + e.Message);
            return "";
        }
    }

    /// <summary>The game keeps nothing on shared storage.</summary>
    public static string GetExternalStoragePath() => "";
}
