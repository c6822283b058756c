using System.Reflection;
using System.Text.Json;

/// <summary>
/// The definition store: loads definition assets by resource path through the engine's resources
/// ("Definitions/Items/Bows" is the folder "assets/definitions/Items/Bows", one JSON file per asset).
/// A file that cannot be used is logged with its file and field and skipped; loading never throws.
/// </summary>
public static class Definitions
{
    public const string EXTENSION = ".json";

    private static readonly object s_lock = new();
    private static Dictionary<string, Type>? s_types;

    /// <summary>Concrete definition classes by name, as the "type" field names them.</summary>
    private static Dictionary<string, Type> Types
    {
        get
        {
            lock (s_lock)
            {
                if (s_types != null) return s_types;
                var types = new Dictionary<string, Type>(StringComparer.Ordinal);
                foreach (var t in typeof(DefinitionAsset).Assembly.GetTypes())
                    if (!t.IsAbstract && typeof(DefinitionAsset).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                        types[t.Name] = t;
                Engine.Resources.RegisterLoader<DefinitionAsset>(LoadFile, EXTENSION);
                return s_types = types;
            }
        }
    }

    /// <summary>Makes sure the loader is registered with the engine's resources.</summary>
    public static void EnsureRegistered() => _ = Types;

    /// <summary>The one asset at a resource path, when it is a <typeparamref name="T"/>; else null (logged).</summary>
    public static T? Load<T>(string resourcePath) where T : DefinitionAsset
    {
        EnsureRegistered();
        var asset = Engine.Resources.Load<DefinitionAsset>(resourcePath);
        if (asset == null) return null;
        if (asset is T typed) return typed;
        Engine.Log.Error($"[Definitions] {asset.SourceFile}: field 'type': {asset.GetType().Name} where {typeof(T).Name} is expected");
        return null;
    }

    /// <summary>Every asset in a folder that is a <typeparamref name="T"/>, in file-name order.</summary>
    public static List<T> LoadAll<T>(string folderPath) where T : DefinitionAsset
    {
        EnsureRegistered();
        var all = Engine.Resources.LoadAll<DefinitionAsset>(folderPath);
        var result = new List<T>(all.Count);
        foreach (var asset in all)
        {
            if (asset is T typed) result.Add(typed);
            else Engine.Log.Error($"[Definitions] {asset.SourceFile}: field 'type': {asset.GetType().Name} where {typeof(T).Name} is expected");
        }
        return result;
    }

    /// <summary>Far beyond any real definition file; a bigger one is not a definition.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static DefinitionAsset LoadFile(string file) => ParseFile(file);

    /// <summary>
    /// Reads and builds the definition in a file; throws <see cref="DefinitionException"/> naming the file
    /// when it is not a regular file, is too big, is not valid UTF-8 or is not a valid definition.
    /// </summary>
    public static DefinitionAsset ParseFile(string file, string? name = null)
    {
        name ??= AssetName(file);
        var status = Engine.SafeFile.TryRead(file, MAX_FILE_BYTES, out var bytes, out var reason);
        if (status != Engine.SafeFile.ReadStatus.Ok) throw new DefinitionException($"{name}: cannot be read: {reason ?? "no such file"}");
        string text;
        // Replacing bad bytes would let a damaged name or term through as if it were whole.
        try { text = s_strictUtf8.GetString(bytes!); }
        catch (ArgumentException) { throw new DefinitionException($"{name}: not valid UTF-8 text"); }
        return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, name);
    }

    /// <summary>A file's name relative to the assets folder, as messages and <see cref="DefinitionAsset.SourceFile"/> give it.</summary>
    public static string AssetName(string file)
    {
        try { return Path.GetRelativePath(Engine.Paths.AssetsDirectory, file).Replace('\\', '/'); }
        catch (ArgumentException) { return file; }
    }

    /// <summary>Builds a definition from its JSON text; throws <see cref="DefinitionException"/> naming the file and field.</summary>
    public static DefinitionAsset Parse(string json, string fileName)
    {
        try { return ParseText(json, fileName); }
        catch (InvalidOperationException e)
        {
            // A name or string that is not valid text (a lone surrogate escape): a bad file like any other.
            throw new DefinitionException($"{fileName}: text that is not valid: {e.Message}");
        }
    }

    private static DefinitionAsset ParseText(string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new DefinitionException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new DefinitionException($"{fileName}: the file must hold one JSON object");
            var reader = new DefinitionReader(doc.RootElement, fileName, "");
            var typeName = reader.String("type");
            if (!Types.TryGetValue(typeName, out var type))
                throw reader.Fail("type", $"\"{typeName}\" is not a definition type");
            var asset = (DefinitionAsset)Activator.CreateInstance(type)!;
            asset.SourceFile = fileName;
            asset.Read(reader);
            reader.Finish();
            asset.References = reader.ReadReferences;
            return asset;
        }
    }

    /// <summary>Parses a definition of a known type (tests and tools).</summary>
    public static T Parse<T>(string json, string fileName = "inline.json") where T : DefinitionAsset =>
        Parse(json, fileName) as T ?? throw new DefinitionException($"{fileName}: field 'type': not a {typeof(T).Name}");
}
