/*
 * Turns typed save values into indented JSON bytes and back, checking the text entry by entry as
 * it reads. LocalSaveFile fills a document through Set with values built by the three StoredValue
 * factories, then calls Serialize, which names each entry's type with a tag. Parse goes the other
 * way: it checks the header, then hands each entry to ParseEntry, which reads the tag and lets
 * TryParseValue check the JSON against it. A broken header rejects the whole text, while a broken
 * entry is only left out and marks the document as Damaged. Writing and reading must stay in step:
 * a tag or layout changed on one side alone makes entries unreadable.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TQ.Save;

/// <summary>A value as a local save file stores it: one typed value, an array, or a dictionary.</summary>
internal sealed class StoredValue
{
    public enum EShape : byte { Single, Array, Dictionary }

    /// <summary>
    /// Decides which of the fields below carry data; the others hold their default or null.
    /// </summary>
    public readonly EShape Shape;
    public readonly SaveValue Single;
    /// <summary>
    /// The element type of an array, but the key type of a dictionary. For a single value it stays
    /// default, as the type is then in Single.Kind.
    /// </summary>
    public readonly SaveType ElementType;
    public readonly SaveType ValueType;
    /// <summary>
    /// Non-null only for an array. The caller's array is kept, not copied, so it must not be
    /// changed after it is handed over.
    /// </summary>
    public readonly SaveValue[]? Elements;
    /// <summary>
    /// Non-null only for a dictionary. Pairs keep their order, and repeated keys are not checked
    /// for here.
    /// </summary>
    public readonly (SaveValue Key, SaveValue Value)[]? Entries;

    /// <summary>
    /// Private, so that the factories below are the only way in and Shape cannot disagree with the
    /// filled fields.
    /// </summary>
    private StoredValue(EShape shape, SaveValue single, SaveType elementType, SaveType valueType,
        SaveValue[]? elements, (SaveValue, SaveValue)[]? entries)
    {
        Shape = shape; Single = single; ElementType = elementType; ValueType = valueType; Elements = elements; Entries = entries;
    }

    public static StoredValue OfSingle(in SaveValue v) => new(EShape.Single, v, default, default, null, null);
    public static StoredValue OfArray(SaveType elementType, SaveValue[] elements) => new(EShape.Array, default, elementType, default, elements, null);
    public static StoredValue OfDictionary(SaveType keyType, SaveType valueType, (SaveValue, SaveValue)[] entries) =>
        new(EShape.Dictionary, default, keyType, valueType, null, entries);

    /// <summary>The tag naming the stored type in the file ("int", "float[]", "string->int").</summary>
    public string Tag => Shape switch
    {
        EShape.Single => SaveDocument.KindTag(Single.Kind),
        EShape.Array => SaveDocument.KindTag(ElementType.Kind) + "[]",
        _ => SaveDocument.KindTag(ElementType.Kind) + "->" + SaveDocument.KindTag(ValueType.Kind),
    };
}

/// <summary>
/// The content of one local save file: typed values under their keys, in insertion order.
/// On disk it is a JSON text, readable in an editor:
/// <c>{"format":"palisade-save","version":1,"values":{"Key":{"int":12},...}}</c>.
/// Enumerations are stored by their 32-bit value, dates as their 64-bit form (both as "int"/"long").
/// </summary>
internal sealed class SaveDocument
{
    public const string FORMAT = "palisade-save";
    /// <summary>
    /// Parse accepts 1 up to this number. Raising it makes builds with a lower number refuse the
    /// new files with NewerSaveFormatException, upon which LocalSaveFile locks saving.
    /// </summary>
    public const int FORMAT_VERSION = 1;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // the file is never embedded in HTML
    };

    /// <summary>
    /// The deepest text Serialize writes has six levels: root, "values", entry, dictionary array,
    /// pair, and a vector inside the pair. Text nested beyond 16 fails to parse and ends as a
    /// FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions s_readerOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Ordinal comparison keeps keys that differ only in case apart. The order here is the order of
    /// the entries in the file.
    /// </summary>
    public readonly OrderedDictionary<string, StoredValue> Values;

    public SaveDocument(int capacity = 0) { Values = new OrderedDictionary<string, StoredValue>(capacity, StringComparer.Ordinal); }

    public int Count => Values.Count;

    /// <summary>
    /// An existing key is overwritten and keeps its position; a new key goes to the end.
    /// </summary>
    public void Set(string key, StoredValue value) => Values[key] = value;

    /// <summary>
    /// On false the value is null in spite of its declared type, so callers must test the result
    /// first.
    /// </summary>
    public bool TryGet(string key, out StoredValue value) => Values.TryGetValue(key, out value!);

    // ---- writing ----

    public byte[] Serialize()
    {
        // A starting size only, as the buffer grows when needed: 10 values start at 1024 bytes,
        // 100 values at 6400. The lower bound also avoids a capacity of zero, which
        // ArrayBufferWriter refuses.
        var buffer = new ArrayBufferWriter<byte>(Math.Max(1024, Values.Count * 64));
        // The writer must be disposed before the buffer is read below, because disposal flushes
        // its last bytes; without that the JSON would be cut short.
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FORMAT);
            w.WriteNumber("version", FORMAT_VERSION);
            w.WriteStartObject("values");
            foreach (var (key, value) in Values)
            {
                w.WriteStartObject(key);
                // The tag is the entry's only property, and ParseEntry rejects an entry with none
                // or with more than one.
                w.WritePropertyName(value.Tag);
                switch (value.Shape)
                {
                    case StoredValue.EShape.Single:
                        WriteValue(w, value.Single);
                        break;
                    case StoredValue.EShape.Array:
                        w.WriteStartArray();
                        foreach (var e in value.Elements!) WriteValue(w, e);
                        w.WriteEndArray();
                        break;
                    default:
                        w.WriteStartArray();
                        foreach (var (k, v) in value.Entries!)
                        {
                            // A pair is a two-element array because JSON property names can only
                            // be strings. An int-to-string dictionary holding 3 and "a" becomes
                            // [[3,"a"]], which keeps the key's type.
                            w.WriteStartArray();
                            WriteValue(w, k);
                            WriteValue(w, v);
                            w.WriteEndArray();
                        }
                        w.WriteEndArray();
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, in SaveValue v)
    {
        switch (v.Kind)
        {
            case SaveKind.Bool: w.WriteBooleanValue(v.AsBool); break;
            case SaveKind.Int: case SaveKind.Long: case SaveKind.Enum: w.WriteNumberValue(v.Integer); break;
            case SaveKind.Float: WriteReal(w, v.AsFloat, single: true); break;
            case SaveKind.Double: WriteReal(w, v.Real, single: false); break;
            case SaveKind.String: w.WriteStringValue(v.Text); break;
            case SaveKind.Vector3:
                w.WriteStartArray();
                WriteReal(w, v.Vector.X, true); WriteReal(w, v.Vector.Y, true); WriteReal(w, v.Vector.Z, true);
                w.WriteEndArray();
                break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// A float is narrowed back before writing so that it gets its own short digits: 0.1f is
    /// written as 0.1, while the same value as a double would give 0.10000000149011612. Non-finite
    /// numbers have no JSON form and Utf8JsonWriter throws on them, so they go out as strings that
    /// TryReadReal recognises.
    /// </summary>
    private static void WriteReal(Utf8JsonWriter w, double value, bool single)
    {
        if (double.IsFinite(value))
        {
            if (single) w.WriteNumberValue((float)value); else w.WriteNumberValue(value);
        }
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture)); // "NaN", "Infinity", "-Infinity"
    }

    /// <summary>
    /// Enum shares the "int" tag, so the file does not tell the two apart and an enumeration comes
    /// back from Parse as Int. These names are part of the file format: renaming one makes stored
    /// entries with the old tag unreadable.
    /// </summary>
    internal static string KindTag(SaveKind kind) => kind switch
    {
        SaveKind.Bool => "bool",
        SaveKind.Int or SaveKind.Enum => "int",
        SaveKind.Long => "long",
        SaveKind.Float => "float",
        SaveKind.Double => "double",
        SaveKind.String => "string",
        SaveKind.Vector3 => "vector3",
        _ => "unsupported",
    };

    /// <summary>
    /// The inverse of KindTag, except that "int" gives Int and never Enum. Matching is exact, so
    /// "Int" or a tag with a space is Unsupported and its entry is dropped.
    /// </summary>
    private static SaveKind TagKind(ReadOnlySpan<char> tag) => tag switch
    {
        "bool" => SaveKind.Bool,
        "int" => SaveKind.Int,
        "long" => SaveKind.Long,
        "float" => SaveKind.Float,
        "double" => SaveKind.Double,
        "string" => SaveKind.String,
        "vector3" => SaveKind.Vector3,
        _ => SaveKind.Unsupported,
    };

    // ---- reading ----

    /// <summary>Some entries of the parsed file could not be read (their keys may be unknown).</summary>
    public bool Damaged { get; private set; }

    /// <summary>
    /// Parses a file's bytes. Throws <see cref="FormatException"/> when the text is not a save file at all,
    /// and only that, whatever the bytes; entries that cannot be read are left out, their keys returned in
    /// <paramref name="unreadableKeys"/> when the key itself is readable.
    /// </summary>
    public static SaveDocument Parse(ReadOnlyMemory<byte> bytes, out List<string>? unreadableKeys)
    {
        // A FormatException from ParseUnchecked is outside the filter and passes unchanged. The
        // listed exceptions are converted because LocalSaveFile moves a file aside on
        // FormatException; another type would escape from its load.
        try { return ParseUnchecked(bytes, out unreadableKeys); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            // Invalid UTF-8, lone surrogates and the like: the file is outside input.
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }

    private static SaveDocument ParseUnchecked(ReadOnlyMemory<byte> bytes, out List<string>? unreadableKeys)
    {
        unreadableKeys = null;
        // The elements read below belong to this document and are invalid once it is disposed, so
        // strings and numbers must be taken out before the method returns.
        using var json = JsonDocument.Parse(bytes, s_readerOptions);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the text is not a JSON object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT)
            throw new FormatException("\"format\" is not \"" + FORMAT + "\"");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            throw new FormatException("\"version\" is missing or not a whole number");
        // Tested before "values" is looked at, so a newer file may have another layout and still
        // be recognised as newer, not moved aside as broken. Version 2 ends here, while version 0
        // gives a plain FormatException below.
        if (v > FORMAT_VERSION) throw new NewerSaveFormatException(v, FORMAT_VERSION);
        if (v < 1) throw new FormatException($"format version {v} is not supported (this build reads up to {FORMAT_VERSION})");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"values\" is missing");

        var doc = new SaveDocument();
        // JSON allows a repeated key; the later readable entry then replaces the earlier one.
        foreach (var member in values.EnumerateObject())
        {
            // A key that cannot be decoded cannot be listed in unreadableKeys, so Damaged is the
            // only trace of it. LocalSaveFile checks both before it lets the file replace its
            // backup.
            string name;
            try { name = member.Name; }
            catch (InvalidOperationException) { doc.Damaged = true; continue; } // a key that is not valid text
            StoredValue? stored;
            try { stored = ParseEntry(member.Value); }
            catch (InvalidOperationException) { stored = null; } // a string value that is not valid text
            // The list is created at the first failure, so null means that no named key was lost.
            // Whenever it is not null, Damaged is true as well.
            if (stored != null) doc.Values[name] = stored;
            else { (unreadableKeys ??= new()).Add(name); doc.Damaged = true; }
        }
        return doc;
    }

    /// <summary>
    /// Returns null unless the entry is exactly one tagged value whose whole content fits the tag.
    /// One bad element rejects the entry: {"int[]":[1,"x"]} gives null, not a list with one item,
    /// so the key can be restored from the backup as a whole.
    /// </summary>
    private static StoredValue? ParseEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        using var it = entry.EnumerateObject();
        if (!it.MoveNext()) return null;
        // Taken before the second MoveNext, which only checks that no further property follows and
        // moves the enumerator on.
        var member = it.Current;
        if (it.MoveNext()) return null;

        var tag = member.Name.AsSpan();
        var value = member.Value;
        // For "string->int" the arrow is at 6, so the key tag is the first six characters and the
        // value tag starts at 8. Containers do not nest: in "int[]->int" the key part "int[]" is
        // no known tag.
        int arrow = tag.IndexOf("->");
        if (arrow >= 0)
        {
            var keyKind = TagKind(tag[..arrow]);
            var valueKind = TagKind(tag[(arrow + 2)..]);
            if (keyKind == SaveKind.Unsupported || valueKind == SaveKind.Unsupported || value.ValueKind != JsonValueKind.Array) return null;
            var entries = new (SaveValue, SaveValue)[value.GetArrayLength()];
            int i = 0;
            foreach (var pair in value.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) return null;
                if (!TryParseValue(pair[0], keyKind, out var k) || !TryParseValue(pair[1], valueKind, out var val)) return null;
                // Repeated keys are kept as they stand; ReadDictionary later keeps the first.
                entries[i++] = (k, val);
            }
            return StoredValue.OfDictionary(new SaveType(keyKind), new SaveType(valueKind), entries);
        }
        if (tag.EndsWith("[]"))
        {
            var kind = TagKind(tag[..^2]);
            if (kind == SaveKind.Unsupported || value.ValueKind != JsonValueKind.Array) return null;
            var elements = new SaveValue[value.GetArrayLength()];
            int i = 0;
            foreach (var e in value.EnumerateArray())
                if (!TryParseValue(e, kind, out elements[i++])) return null;
            return StoredValue.OfArray(new SaveType(kind), elements);
        }
        var single = TagKind(tag);
        if (single == SaveKind.Unsupported || !TryParseValue(value, single, out var sv)) return null;
        return StoredValue.OfSingle(sv);
    }

    /// <summary>
    /// Nothing is converted between JSON types: the number 5 under "string" fails, as does "5"
    /// under "int". On false the value is left at its default.
    /// </summary>
    private static bool TryParseValue(JsonElement e, SaveKind kind, out SaveValue value)
    {
        value = default;
        switch (kind)
        {
            case SaveKind.Bool:
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = SaveValue.FromBool(e.GetBoolean()); return true;
            case SaveKind.Int:
                // Numbers outside the range fail instead of wrapping: 2147483648 is refused here
                // but accepted under "long".
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return false;
                value = SaveValue.FromInt(i); return true;
            case SaveKind.Long:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l)) return false;
                value = SaveValue.FromLong(l); return true;
            case SaveKind.Float:
                // A finite number too large for a float, such as 1e39, is refused because the cast
                // would turn it into infinity. A stored "Infinity" passes, since it is not finite
                // to begin with.
                if (!TryReadReal(e, out var f) || (double.IsFinite(f) && !float.IsFinite((float)f))) return false;
                value = SaveValue.FromFloat((float)f); return true;
            case SaveKind.Double:
                if (!TryReadReal(e, out var d)) return false;
                value = SaveValue.FromDouble(d); return true;
            case SaveKind.String:
                if (e.ValueKind != JsonValueKind.String) return false;
                // GetString throws InvalidOperationException on text that cannot be decoded;
                // ParseUnchecked catches it and drops just this entry.
                value = SaveValue.FromString(e.GetString()!); return true;
            case SaveKind.Vector3:
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
                if (!TryReadReal(e[0], out var x) || !TryReadReal(e[1], out var y) || !TryReadReal(e[2], out var z)) return false;
                value = SaveValue.FromVector(new Vector3((float)x, (float)y, (float)z)); return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Accepts a JSON number or exactly one of the three names WriteReal produces; a quoted number
    /// such as "1.5" is refused.
    /// </summary>
    private static bool TryReadReal(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out value);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: return false;
        }
    }
}
