using System.Globalization;
using System.Text.Json;

/// <summary>
/// Base of every read-only data asset loaded from "assets/definitions" (items, spells, quests, zones).
/// Each asset is one JSON object whose "type" names the concrete class; the class reads its own fields.
/// </summary>
public abstract class DefinitionAsset
{
    /// <summary>The asset's file, relative to the assets folder (for messages).</summary>
    public string SourceFile { get; internal set; } = "";

    /// <summary>The stable identifier others refer to it by; empty for a kind that has none.</summary>
    public virtual string ID => "";

    /// <summary>The names this asset refers to (templates, terms, other definitions), as read from its file.</summary>
    public IReadOnlyList<DefinitionReference> References { get; internal set; } = System.Array.Empty<DefinitionReference>();

    /// <summary>
    /// Translates a localisation term into the current language. The localisation layer installs its
    /// lookup here; until then terms read as themselves.
    /// </summary>
    public static Func<string, string> Localise { get; set; } = term => term;

    /// <summary>Reads the asset's fields; throws <see cref="DefinitionException"/> naming the field on bad data.</summary>
    protected internal abstract void Read(DefinitionReader reader);
}

/// <summary>What a name in a definition file stands for.</summary>
public enum EReferenceKind
{
    /// <summary>A registered object template.</summary>
    Template,
    /// <summary>A localisation term.</summary>
    Term,
    /// <summary>The <see cref="DefinitionAsset.ID"/> of another definition of <see cref="DefinitionReference.DefinitionType"/>.</summary>
    Definition,
}

/// <summary>One name a definition refers to, with the field that holds it ("levels[2].template").</summary>
public sealed record DefinitionReference(string Field, EReferenceKind Kind, string Value, Type? DefinitionType = null);

/// <summary>A definition file that cannot be used, with the file and field at fault in the message.</summary>
public sealed class DefinitionException : Exception
{
    public DefinitionException(string message) : base(message) { }
}

/// <summary>
/// Reads one JSON object of a definition with exact, field-naming errors. Every field the file holds
/// must be read by the class, so a misspelt field fails instead of being silently ignored.
/// </summary>
public sealed class DefinitionReader
{
    private readonly JsonElement m_object;
    private readonly string m_file;
    private readonly string m_path;
    private readonly HashSet<string> m_read = new(StringComparer.Ordinal);
    private readonly List<DefinitionReference> m_references;

    internal DefinitionReader(JsonElement obj, string file, string path, List<DefinitionReference>? references = null)
    {
        m_object = obj; m_file = file; m_path = path;
        m_references = references ?? new List<DefinitionReference>();
    }

    /// <summary>Every reference read so far, nested objects included.</summary>
    internal IReadOnlyList<DefinitionReference> ReadReferences => m_references;

    public string File => m_file;

    private string FieldPath(string name) => m_path.Length == 0 ? name : m_path + "." + name;

    /// <summary>Throws for a field with a value the class cannot use.</summary>
    public DefinitionException Fail(string field, string problem) =>
        new($"{m_file}: field '{FieldPath(field)}': {problem}");

    private bool TryGet(string name, bool required, out JsonElement value)
    {
        m_read.Add(name);
        if (m_object.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        if (required) throw Fail(name, "is missing");
        return false;
    }

    public bool Has(string name) => m_object.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public string String(string name, string? defaultValue = null)
    {
        if (!TryGet(name, defaultValue == null, out var v)) return defaultValue!;
        if (v.ValueKind != JsonValueKind.String) throw Fail(name, "expected a string, found " + Describe(v));
        return v.GetString()!;
    }

    public int Int(string name, int? defaultValue = null, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, defaultValue == null, out var v)) return defaultValue!.Value;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fail(name, "expected a whole number, found " + Describe(v));
        if (i < min || i > max) throw Fail(name, $"{i} is outside {min} to {max}");
        return i;
    }

    public float Float(string name, float? defaultValue = null, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(name, defaultValue == null, out var v)) return defaultValue!.Value;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d))
            throw Fail(name, "expected a number, found " + Describe(v));
        var f = (float)d;
        if (f < min || f > max) throw Fail(name, $"{f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public float Float(string name, NumberRange range, float? defaultValue = null) =>
        Float(name, defaultValue, range.Min, range.Max);

    public int Int(string name, NumberRange range, int? defaultValue = null) =>
        Int(name, defaultValue, (int)MathF.Ceiling(range.Min), (int)MathF.Floor(range.Max));

    /// <summary>The definition's own identifier (field "id"), never empty.</summary>
    public string Id()
    {
        var id = String("id");
        if (id.Length == 0) throw Fail("id", "must not be empty");
        return id;
    }

    /// <summary>A localisation term; empty when left out.</summary>
    public string Term(string name) => Refer(name, String(name, ""), EReferenceKind.Term, null);

    /// <summary>The name of an object template; empty when left out.</summary>
    public string Template(string name) => Refer(name, String(name, ""), EReferenceKind.Template, null);

    /// <summary>The identifier of another definition of kind <typeparamref name="T"/>; empty when left out.</summary>
    public string Reference<T>(string name) where T : DefinitionAsset =>
        Refer(name, String(name, ""), EReferenceKind.Definition, typeof(T));

    /// <summary>An array of template names; empty when left out.</summary>
    public string[] Templates(string name) => Names(name, EReferenceKind.Template, null);

    /// <summary>An array of identifiers of definitions of kind <typeparamref name="T"/>; empty when left out.</summary>
    public string[] References<T>(string name) where T : DefinitionAsset => Names(name, EReferenceKind.Definition, typeof(T));

    private string Refer(string field, string value, EReferenceKind kind, Type? type)
    {
        if (value.Length > 0) m_references.Add(new DefinitionReference(FieldPath(field), kind, value, type));
        return value;
    }

    /// <summary>An array of plain, non-empty strings; empty when absent.</summary>
    public string[] Strings(string name) => Names(name, null, null);

    /// <summary>An array of enumeration members written by name; empty when absent.</summary>
    public TEnum[] Enums<TEnum>(string name) where TEnum : struct, Enum
    {
        var names = Names(name, null, null);
        var result = new TEnum[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (System.Array.IndexOf(System.Enum.GetNames<TEnum>(), names[i]) < 0)
                throw Fail(name + "[" + i + "]", $"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, found \"{names[i]}\"");
            result[i] = System.Enum.Parse<TEnum>(names[i]);
        }
        return result;
    }

    private string[] Names(string name, EReferenceKind? kind, Type? type)
    {
        if (!TryGet(name, false, out var v)) return System.Array.Empty<string>();
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "expected an array, found " + Describe(v));
        var result = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var field = name + "[" + i + "]";
            if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0)
                throw Fail(field, "expected a name, found " + Describe(item));
            result[i++] = kind is { } k ? Refer(field, item.GetString()!, k, type) : item.GetString()!;
        }
        return result;
    }

    public bool Bool(string name, bool? defaultValue = null)
    {
        if (!TryGet(name, defaultValue == null, out var v)) return defaultValue!.Value;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(name, "expected true or false, found " + Describe(v));
        return v.GetBoolean();
    }

    /// <summary>An enumeration member, written by name.</summary>
    public TEnum Enum<TEnum>(string name, TEnum? defaultValue = null) where TEnum : struct, Enum
    {
        if (!TryGet(name, defaultValue == null, out var v)) return defaultValue!.Value;
        if (v.ValueKind == JsonValueKind.String && System.Array.IndexOf(System.Enum.GetNames<TEnum>(), v.GetString()) >= 0)
            return System.Enum.Parse<TEnum>(v.GetString()!);
        throw Fail(name, $"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, found {Describe(v)}");
    }

    /// <summary>An array of enumeration members written by name; empty when left out.</summary>
    public TEnum[] EnumArray<TEnum>(string name) where TEnum : struct, Enum
    {
        if (!TryGet(name, false, out var v)) return System.Array.Empty<TEnum>();
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "expected an array, found " + Describe(v));
        var result = new TEnum[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !System.Enum.TryParse<TEnum>(item.GetString(), false, out var e) || !System.Enum.IsDefined(e))
                throw Fail(name + "[" + i + "]", $"expected one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, found {Describe(item)}");
            result[i++] = e;
        }
        return result;
    }

    /// <summary>An array of objects, each read by <paramref name="readItem"/>; empty when optional and absent.</summary>
    public T[] Array<T>(string name, Func<DefinitionReader, T> readItem, bool required = false, int minLength = 0)
    {
        if (!TryGet(name, required, out var v))
        {
            if (minLength > 0) throw Fail(name, "is missing");
            return System.Array.Empty<T>();
        }
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, "expected an array, found " + Describe(v));
        int length = v.GetArrayLength();
        if (length < minLength) throw Fail(name, $"needs at least {minLength} entr{(minLength == 1 ? "y" : "ies")}, found {length}");
        var result = new T[length];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var itemPath = FieldPath(name) + "[" + i + "]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new DefinitionException($"{m_file}: field '{itemPath}': expected an object, found {Describe(item)}");
            var reader = new DefinitionReader(item, m_file, itemPath, m_references);
            result[i++] = readItem(reader);
            reader.Finish();
        }
        return result;
    }

    /// <summary>A nested object read by <paramref name="readItem"/>; the default when optional and absent.</summary>
    public T Object<T>(string name, Func<DefinitionReader, T> readItem, T defaultValue)
    {
        if (!TryGet(name, false, out var v)) return defaultValue;
        if (v.ValueKind != JsonValueKind.Object) throw Fail(name, "expected an object, found " + Describe(v));
        var reader = new DefinitionReader(v, m_file, FieldPath(name), m_references);
        var result = readItem(reader);
        reader.Finish();
        return result;
    }

    /// <summary>A colour written "#RRGGBB"; the default when left out.</summary>
    public Engine.Color Colour(string name, Engine.Color defaultValue)
    {
        if (!Has(name)) { m_read.Add(name); return defaultValue; }
        var s = String(name);
        if (s.Length != 7 || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            throw Fail(name, "expected a colour \"#RRGGBB\", found \"" + s + "\"");
        return Engine.Color.Hex(s);
    }

    /// <summary>Fails on fields the class did not read (misspelt or misplaced).</summary>
    internal void Finish()
    {
        foreach (var p in m_object.EnumerateObject())
            if (!m_read.Contains(p.Name)) throw Fail(p.Name, "is not a field of this definition");
    }

    internal void MarkRead(string name) => m_read.Add(name);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
