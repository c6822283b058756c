namespace Engine;

/// <summary>
/// Claims the data folder for this process before anything is played: the folder must be a folder
/// we can create and write in, and only one running game may use it (a lock file held open until exit),
/// so two instances never overwrite each other's saves.
/// </summary>
public static class DataFolder
{
    public const string LOCK_FILE_NAME = "palisade.lock";
    private static FileStream? s_lock;

    /// <summary>Whether this process holds the data folder.</summary>
    public static bool IsClaimed => s_lock != null;

    /// <summary>
    /// Uses <paramref name="path"/> (or the default folder when null) as the data folder and takes its lock.
    /// False with a message for the player when the folder cannot be used or another game holds it.
    /// </summary>
    public static bool TryClaim(string? path, out string error)
    {
        error = "";
        string dir;
        try
        {
            if (path != null)
            {
                if (string.IsNullOrWhiteSpace(path)) { error = "the data folder path is empty"; return false; }
                Paths.DataDirectory = path;
            }
            dir = Paths.DataDirectoryPath;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            error = $"'{path}' cannot be used as the data folder: {e.Message}";
            return false;
        }

        var kind = SafeFile.KindOf(dir);
        if (kind is not (SafeFile.EntryKind.Missing or SafeFile.EntryKind.Directory) && !Directory.Exists(dir))
        {
            error = $"the data folder '{dir}' is not a folder";
            return false;
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder '{dir}' cannot be created: {e.Message.TrimEnd('.')}";
            return false;
        }

        var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(new byte[512]);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            error = $"the data folder '{dir}' is not writable: {e.Message.TrimEnd('.')}";
            return false;
        }

        var lockPath = Path.Combine(dir, LOCK_FILE_NAME);
        try
        {
            if (SafeFile.KindOf(lockPath) is not (SafeFile.EntryKind.Missing or SafeFile.EntryKind.Regular)) File.Delete(lockPath);
            // FileShare.None is an exclusive lock on the open file, released by the system when the process ends.
            var fs = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
            s_lock?.Dispose();
            s_lock = fs;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the game is already running with the data folder '{dir}'";
            return false;
        }
    }

    /// <summary>Lets the folder go (tests; the system releases it at exit anyway).</summary>
    public static void Release()
    {
        s_lock?.Dispose();
        s_lock = null;
    }
}
