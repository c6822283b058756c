namespace Engine;

/// <summary>Where the game keeps per-user data and finds its shipped assets.</summary>
public static class Paths
{
    public const string DataDirEnvironmentVariable = "PALISADE_DATA_DIR";
    private static string? s_dataDir;
    private static string? s_assetsDir;

    /// <summary>
    /// Per-user data folder: an explicit override (command-line flag or test), else the environment
    /// variable, else the platform's application-data folder. Created on first use.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var dir = DataDirectoryPath;
            // A folder that cannot be created shows in the saves that fail (checked at start, reported then).
            try { Directory.CreateDirectory(dir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return dir;
        }
        set => s_dataDir = Path.GetFullPath(value);
    }

    /// <summary>The data folder's path, without creating it.</summary>
    public static string DataDirectoryPath
    {
        get
        {
            if (s_dataDir == null)
            {
                var env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
                s_dataDir = !string.IsNullOrWhiteSpace(env)
                    ? Path.GetFullPath(env)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData,
                        Environment.SpecialFolderOption.Create), "Palisade");
            }
            return s_dataDir;
        }
    }

    /// <summary>The shipped assets folder: next to the executable, else found by walking up from it (development runs).</summary>
    public static string AssetsDirectory
    {
        get
        {
            if (s_assetsDir != null) return s_assetsDir;
            foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            {
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, "assets");
                    if (Directory.Exists(Path.Combine(candidate, "definitions")) || File.Exists(Path.Combine(candidate, ".assets-root")))
                        return s_assetsDir = candidate;
                }
            }
            return s_assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        }
        set => s_assetsDir = Path.GetFullPath(value);
    }
}
