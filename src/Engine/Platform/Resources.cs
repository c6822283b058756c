namespace Engine;

/// <summary>
/// Assets addressed by resource path ("Definitions/Items/Bows/weapon_bow1") under the assets folder.
/// Path segments match folders case-insensitively, so "Definitions" finds "assets/definitions".
/// Typed loads go through loaders registered per type and are cached by path.
/// </summary>
public static class Resources
{
    private sealed record Loader(string[] Extensions, Func<string, object?> Load);

    private static readonly Dictionary<Type, Loader> s_loaders = new();
    private static readonly Dictionary<(Type, string), object> s_cache = new();

    /// <summary>Registers how files of the given extensions (".json", ".wav") become a T.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loadFromFile, params string[] extensions) where T : class
    {
        lock (s_loaders) s_loaders[typeof(T)] = new Loader(extensions, f => loadFromFile(f));
    }

    public static void ClearCache() { lock (s_cache) s_cache.Clear(); }

    /// <summary>Resolves a resource path to a file or folder on disk, or null when nothing is there.</summary>
    public static string? Resolve(string resourcePath, params string[] extensions)
    {
        var parts = resourcePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var dir = Paths.AssetsDirectory;
        if (!Directory.Exists(dir)) return null;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "." || parts[i] == "..") return null; // resource paths never leave the assets folder
            bool last = i == parts.Length - 1;
            string? next = MatchEntry(dir, parts[i], directory: true);
            if (last)
            {
                foreach (var ext in extensions)
                {
                    var file = MatchEntry(dir, parts[i] + ext, directory: false);
                    if (file != null) return file;
                }
                if (extensions.Length == 0 && MatchEntry(dir, parts[i], directory: false) is { } exact) return exact;
            }
            if (next == null) return null;
            dir = next;
        }
        return dir;
    }

    private static string? MatchEntry(string dir, string name, bool directory)
    {
        var exact = Path.Combine(dir, name);
        if (directory ? Directory.Exists(exact) : File.Exists(exact)) return exact;
        var entries = directory ? Directory.EnumerateDirectories(dir) : Directory.EnumerateFiles(dir);
        foreach (var e in entries)
            if (string.Equals(Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    /// <summary>Files of a folder with one of the extensions, sorted by name so loads are deterministic.</summary>
    public static string[] ListFiles(string folderPath, params string[] extensions)
    {
        var dir = Resolve(folderPath);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.EnumerateFiles(dir)
            .Where(f => extensions.Length == 0 || extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            .ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static string? ReadText(string resourcePath, string extension = "")
    {
        var f = Resolve(resourcePath, extension);
        if (f == null || !File.Exists(f)) { Log.Warn($"[Resources] no asset at '{resourcePath}{extension}'"); return null; }
        // A link, pipe or device in place of an asset would read forever: only a regular file of sane size is read.
        if (SafeFile.TryRead(f, SafeFile.DEFAULT_MAX_BYTES, out var bytes, out var reason) != SafeFile.ReadStatus.Ok)
        {
            Log.Error($"[Resources] could not read '{f}': {reason}");
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(bytes!), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Loads one asset; logs and returns null when the path has no asset or the loader fails.</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        lock (s_cache)
            if (s_cache.TryGetValue((typeof(T), resourcePath), out var cached)) return (T)cached;
        Loader? loader;
        lock (s_loaders) s_loaders.TryGetValue(typeof(T), out loader);
        if (loader == null) { Log.Error($"[Resources] no loader registered for {typeof(T).Name} ('{resourcePath}')"); return null; }
        var file = Resolve(resourcePath, loader.Extensions);
        if (file == null || !File.Exists(file)) { Log.Warn($"[Resources] no asset at '{resourcePath}'"); return null; }
        var value = LoadFile<T>(loader, file);
        if (value != null) lock (s_cache) s_cache[(typeof(T), resourcePath)] = value;
        return value;
    }

    /// <summary>Loads every asset of a type in a folder (not recursive), in file-name order.</summary>
    public static List<T> LoadAll<T>(string folderPath) where T : class
    {
        var result = new List<T>();
        Loader? loader;
        lock (s_loaders) s_loaders.TryGetValue(typeof(T), out loader);
        if (loader == null) { Log.Error($"[Resources] no loader registered for {typeof(T).Name} ('{folderPath}')"); return result; }
        foreach (var file in ListFiles(folderPath, loader.Extensions))
        {
            var key = (typeof(T), folderPath.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file));
            object? cached;
            lock (s_cache) s_cache.TryGetValue(key, out cached);
            var value = cached as T ?? LoadFile<T>(loader, file);
            if (value == null) continue;
            lock (s_cache) s_cache[key] = value;
            result.Add(value);
        }
        return result;
    }

    /// <summary>
    /// Loads every asset of a folder that a registered loader reads, whatever its type (not recursive), in
    /// file-name order. Files no loader knows are skipped.
    /// </summary>
    public static List<object> LoadAllAssets(string folderPath)
    {
        var result = new List<object>();
        KeyValuePair<Type, Loader>[] loaders;
        lock (s_loaders) loaders = s_loaders.ToArray();
        if (loaders.Length == 0) return result;
        foreach (var file in ListFiles(folderPath))
        {
            foreach (var (type, loader) in loaders)
            {
                if (!loader.Extensions.Any(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase))) continue;
                var key = (type, folderPath.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file));
                object? value;
                lock (s_cache) s_cache.TryGetValue(key, out value);
                if (value == null)
                {
                    try { value = loader.Load(file); }
                    catch (Exception e) { Log.Error($"[Resources] could not load '{file}': {e.Message}"); }
                    if (value != null) lock (s_cache) s_cache[key] = value;
                }
                if (value != null) result.Add(value);
                break;
            }
        }
        return result;
    }

    private static T? LoadFile<T>(Loader loader, string file) where T : class
    {
        try { return (T?)loader.Load(file); }
        catch (Exception e)
        {
            Log.Error($"[Resources] could not load '{file}': {e.Message}");
            return null;
        }
    }
}
