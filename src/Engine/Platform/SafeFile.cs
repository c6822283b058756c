using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// File access for data the player's machine holds and anything may have replaced: only regular files
/// are opened (never a link, a pipe or a device), reads stop at a byte limit counted as the bytes
/// arrive, and whole-file writes go through a temporary that nobody else can have planted.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Far beyond any real save or preferences file.</summary>
    public const int DEFAULT_MAX_BYTES = 4 * 1024 * 1024;
    public const string TEMP_SUFFIX = ".tmp";

    public enum ReadStatus { Missing, Ok, Refused }

    /// <summary>
    /// Reads a whole file. <see cref="ReadStatus.Missing"/> when nothing is there; <see cref="ReadStatus.Refused"/>
    /// with a reason for a link, a special file, a file over <paramref name="maxBytes"/> or a failing read.
    /// </summary>
    public static ReadStatus TryRead(string path, int maxBytes, out byte[]? bytes, out string? reason)
    {
        bytes = null;
        reason = null;
        try
        {
            var kind = KindOf(path);
            if (kind == EntryKind.Missing) return ReadStatus.Missing;
            if (kind != EntryKind.Regular) { reason = "not a regular file (" + kind.ToString().ToLowerInvariant() + ")"; return ReadStatus.Refused; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // Sized by the file (a byte more, to see it grow), from a shared pool: the game reads a hundred
            // small files at its start, and a fresh 64 KB buffer for each one added up.
            long length = fs.Length;
            int capacity = (int)Math.Min(maxBytes + 1L, Math.Max(length + 1, 4096));
            var buffer = ArrayPool<byte>.Shared.Rent(capacity);
            try
            {
                int total = 0;
                while (true)
                {
                    if (total == capacity)
                    {
                        if (capacity > maxBytes) { reason = $"larger than {maxBytes} bytes"; return ReadStatus.Refused; }
                        capacity = (int)Math.Min(capacity * 2L, maxBytes + 1L);
                        var larger = ArrayPool<byte>.Shared.Rent(capacity);
                        buffer.AsSpan(0, total).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    int n = fs.Read(buffer, total, capacity - total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > maxBytes) { reason = $"larger than {maxBytes} bytes"; return ReadStatus.Refused; }
                bytes = buffer.AsSpan(0, total).ToArray();
                return ReadStatus.Ok;
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return ReadStatus.Refused;
        }
    }

    public enum EntryKind { Missing, Regular, Directory, Link, Special }

    /// <summary>What is at the path itself (a link is reported as a link, not followed).</summary>
    public static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatMode(path, out var mode, out bool missing))
        {
            if (missing) return EntryKind.Missing;
            return (mode & S_IFMT) switch
            {
                S_IFREG => EntryKind.Regular,
                S_IFDIR => EntryKind.Directory,
                S_IFLNK => EntryKind.Link,
                _ => EntryKind.Special,
            };
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.Regular : EntryKind.Missing;
    }

    /// <summary>
    /// Writes the bytes to a temporary of a name no other writer uses, created exclusively (a planted file or
    /// link there makes the write fail, it is never followed), flushes it, then renames it over the target
    /// and flushes the folder. With <paramref name="backupPath"/> the previous target becomes that backup.
    /// Throws the disk's error; a failed write removes only its own temporary. The two optional steps are
    /// for tests: returning false stops the write right there without any clean-up, as a crash would.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string? backupPath,
        Func<bool>? beforeWrite = null, Func<bool>? beforeReplace = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = path + "." + Environment.ProcessId + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + TEMP_SUFFIX;
        bool created = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                created = true;
                if (beforeWrite != null && !beforeWrite()) { created = false; return; }
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (beforeReplace != null && !beforeReplace()) { created = false; return; }
            var kind = KindOf(path);
            if (kind is EntryKind.Directory) throw new IOException($"'{path}' is a folder");
            if (backupPath != null && kind == EntryKind.Regular)
            {
                if (KindOf(backupPath) is not (EntryKind.Missing or EntryKind.Regular))
                    File.Delete(backupPath); // a link or special file in the backup's place is removed, never written through
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            }
            else File.Move(temp, path, overwrite: true); // a link in the target's place is replaced, not followed
            created = false;
            FlushDirectory(dir);
        }
        finally
        {
            if (created) { try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        }
    }

    /// <summary>
    /// Removes temporaries of <paramref name="path"/> left by interrupted writes: this process's own (its writes
    /// do not overlap) and those of processes that are gone. A live writer's temporary is never touched.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var prefix = Path.GetFileName(path) + ".";
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*" + TEMP_SUFFIX))
            {
                var middle = Path.GetFileName(f)[prefix.Length..^TEMP_SUFFIX.Length];
                int dash = middle.IndexOf('-');
                if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), out int pid)) continue;
                if (pid == Environment.ProcessId || !IsRunning(pid)) File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Makes a rename in the folder durable, where the system allows a folder to be flushed.</summary>
    public static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    /// <summary>How many folder flushes have run (tests).</summary>
    public static int DirectoryFlushes => s_flushes;
    private static int s_flushes;

    private const ushort S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, STATX_TYPE = 1, ENOENT = 2, ENOTDIR = 20;

    private static bool TryStatMode(string path, out ushort mode, out bool missing)
    {
        mode = 0;
        missing = false;
        var buffer = new byte[256]; // struct statx, the same on every Linux architecture
        try
        {
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                if (err is ENOENT or ENOTDIR) { missing = true; return true; }
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        mode = BitConverter.ToUInt16(buffer, 28);
        return true;
    }

    private static int open(string path, int flags)
    {
        try { return sys_open(path, flags); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private static void fsync(int fd)
    {
        sys_fsync(fd);
        Interlocked.Increment(ref s_flushes);
    }

    private static void close(int fd) => sys_close(fd);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int sys_fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int sys_close(int fd);
}
