/*
 * Keeps a save as an ordered map from key to member and converts it to and from compact JSON text.
 * The parsing constructor fills the map and ToString writes it out again, including members in a
 * shape the readers cannot use. The Put methods turn typed values into text through ToText, and
 * the TryGet methods turn that text back through TryParse. The document does not record a value's
 * type, so a reader has to ask for the type that was written. A failed read returns false instead
 * of throwing on malformed text.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TQ.Save;

/// <summary>
/// The save file sent to the cloud: one compact JSON object whose members are save keys and whose
/// values are JSON strings (one value's text form) or arrays of them (containers). Numbers use the
/// invariant culture, so a document reads back the same on every device. The text comes from outside
/// and is parsed defensively: anything unexpected reads as the caller's default.
/// </summary>
public sealed class CloudSaveFile : SaveFile
{
    private const string LOG_TAG = "[TQ.Save.CloudSaveFile] ";
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A member's value: a string, an array of strings, or other JSON kept as it came.</summary>
    private readonly struct Member
    {
        /// <summary>
        /// The factories set exactly one of the three fields and leave the others null. ToString
        /// and the readers tell the shapes apart by that, so a new shape needs handling in both.
        /// </summary>
        public readonly string? Text;
        public readonly string?[]? Items;
        public readonly string? RawJson;

        private Member(string? text, string?[]? items, string? raw) { Text = text; Items = items; RawJson = raw; }
        public static Member OfText(string text) => new(text, null, null);
        public static Member OfItems(string?[] items) => new(null, items, null);
        public static Member OfRaw(string raw) => new(null, null, raw);
    }

    /// <summary>
    /// Ordinal comparison keeps "Gold" and "gold" apart. Assigning to an existing key replaces its
    /// member but keeps its position, so repeated saves write the members in a stable order.
    /// </summary>
    private readonly OrderedDictionary<string, Member> m_jsonObject = new(StringComparer.Ordinal);

    public CloudSaveFile() { }

    /// <summary>Parses a cloud document; text that is not a JSON object gives an empty document.</summary>
    public CloudSaveFile(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        try
        {
            // Nesting deeper than 32 levels throws JsonException, which the catch below turns into
            // an empty document.
            using var json = JsonDocument.Parse(jsonData, new JsonDocumentOptions { MaxDepth = 32 });
            if (json.RootElement.ValueKind != JsonValueKind.Object) return;
            // With duplicate names the last value wins: {"a":"1","a":"3"} leaves "a" as "3". A
            // failure on a later member discards the ones already added, so a partly read document
            // is never kept.
            foreach (var p in json.RootElement.EnumerateObject())
                m_jsonObject[p.Name] = ToMember(p.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            // Not valid JSON, or names and strings that are not valid text (lone surrogates): an empty document.
            m_jsonObject.Clear();
        }
    }

    private static Member ToMember(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String) return Member.OfText(value.GetString()!);
        if (value.ValueKind == JsonValueKind.Array)
        {
            var items = new string?[value.GetArrayLength()];
            int i = 0;
            // A single element that is not a string, null included, makes the whole array raw.
            // ["1","2"] becomes items, while ["1",2] is kept only for writing back and TryGetArray
            // reports it as absent.
            bool allStrings = true;
            foreach (var e in value.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String) items[i] = e.GetString();
                else allStrings = false;
                i++;
            }
            if (allStrings) return Member.OfItems(items);
        }
        return Member.OfRaw(CompactJson(value));
    }

    /// <summary>
    /// Copies the element into a string of its own, because a JsonElement is unusable once the
    /// constructor disposes its JsonDocument. Rewriting also drops whitespace between tokens. The
    /// writer has to be disposed before the buffer is read, since disposal flushes its pending
    /// bytes.
    /// </summary>
    private static string CompactJson(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            value.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public int Count => m_jsonObject.Count;

    /// <summary>
    /// Reports presence only: after parsing {"a":5} the key "a" exists, yet TryGet returns false
    /// for it because the number is held as raw JSON.
    /// </summary>
    public bool HasKey(string key) => m_jsonObject.ContainsKey(key);

    // ---- text ----

    /// <summary>The document's compact text, members in insertion order.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(64 + m_jsonObject.Count * 48);
        sb.Append('{');
        bool first = true;
        foreach (var (key, member) in m_jsonObject)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendQuoted(sb, key);
            sb.Append(':');
            // Tests for null, not for empty, so a stored empty string is still written as "".
            if (member.Text != null) AppendQuoted(sb, member.Text);
            else if (member.Items != null)
            {
                sb.Append('[');
                for (int i = 0; i < member.Items.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    if (member.Items[i] is { } item) AppendQuoted(sb, item); else sb.Append("null");
                }
                sb.Append(']');
            }
            else sb.Append(member.RawJson);
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Appends a JSON string, escaping what JSON requires; every other character is kept as it is.</summary>
    internal static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    bool loneSurrogate = char.IsHighSurrogate(c) ? !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                        : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(s[i - 1]));
                    if (c < 0x20 || loneSurrogate) sb.Append("\\u").Append(((int)c).ToString("x4", Invariant));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- text forms ----

    internal static string ToText(in SaveValue v) => v.Kind switch
    {
        SaveKind.Bool => v.AsBool ? "True" : "False",
        SaveKind.Int or SaveKind.Long => v.Integer.ToString(Invariant),
        SaveKind.Float => FloatText(v.AsFloat),
        SaveKind.Double => v.Real.ToString("R", Invariant),
        SaveKind.String => v.Text ?? "",
        SaveKind.Vector3 => ParseToString(v.Vector),
        SaveKind.Enum => Enum.GetName(v.EnumType!, Enum.ToObject(v.EnumType!, (int)v.Integer)) ?? v.Integer.ToString(Invariant),
        _ => "",
    };

    /// <summary>Seven significant digits, plain notation for exponents -4 to 6, scientific beyond.</summary>
    private static string FloatText(float f) => f.ToString("G7", Invariant);

    /// <summary>
    /// Joins the components with a bar, so (1.5, 0, -2) becomes "1.5|0|-2". TryParseToVector3
    /// relies on this separator and on there being three parts.
    /// </summary>
    public static string ParseToString(Vector3 vector) =>
        FloatText(vector.X) + "|" + FloatText(vector.Y) + "|" + FloatText(vector.Z);

    /// <summary>
    /// Assigns the vector only after all three parts have parsed, so a failure such as "1|2" or
    /// "1|x|3" leaves it at zero, never half filled.
    /// </summary>
    public static bool TryParseToVector3(string vectorString, out Vector3 vector)
    {
        vector = Vector3.Zero;
        if (string.IsNullOrEmpty(vectorString)) return false;
        var parts = vectorString.Split('|');
        if (parts.Length != 3) return false;
        if (!TryParseFloat(parts[0], out var x) || !TryParseFloat(parts[1], out var y) || !TryParseFloat(parts[2], out var z)) return false;
        vector = new Vector3(x, y, z);
        return true;
    }

    /// <summary>
    /// The Float style accepts a sign, a decimal point and an exponent, which FloatText can
    /// produce: 10000000 is written as "1E+07". It does not accept group separators, so "1,5" fails
    /// instead of reading as 15.
    /// </summary>
    private static bool TryParseFloat(string s, out float f) => float.TryParse(s, NumberStyles.Float, Invariant, out f);

    /// <summary>Parses one text form as the given value type (the generic form of the cloud reader).</summary>
    public static bool TryParseValue<T>(string valueString, out T? parsedValue)
    {
        parsedValue = default;
        var type = SaveTypeOf<T>.Type;
        if (type.Kind == SaveKind.Unsupported)
        {
            Engine.Log.Dev(LOG_TAG + "Failed to parse other value with exception: " + typeof(T).Name + " has no text form");
            return false;
        }
        // Shares the parser used by the keyed readers, so both accept the same text; on failure
        // the result stays at the default of T.
        if (!TryParse(valueString, type, out var v)) return false;
        parsedValue = v.To<T>();
        return true;
    }

    internal static bool TryParse(string? text, SaveType type, out SaveValue value)
    {
        value = default;
        // Empty text counts as no value for every kind, strings included.
        if (string.IsNullOrEmpty(text)) return false;
        switch (type.Kind)
        {
            case SaveKind.String:
                value = SaveValue.FromString(text); return true;
            case SaveKind.Vector3:
                if (!TryParseToVector3(text, out var vec)) return false;
                value = SaveValue.FromVector(vec); return true;
            // Text out of range fails instead of wrapping: "3000000000" is refused as Int but
            // reads as Long.
            case SaveKind.Int:
                if (!int.TryParse(text, NumberStyles.Integer, Invariant, out var i)) return false;
                value = SaveValue.FromInt(i); return true;
            case SaveKind.Long:
                if (!long.TryParse(text, NumberStyles.Integer, Invariant, out var l)) return false;
                value = SaveValue.FromLong(l); return true;
            case SaveKind.Float:
                if (!TryParseFloat(text, out var f)) return false;
                value = SaveValue.FromFloat(f); return true;
            case SaveKind.Double:
                if (!double.TryParse(text, NumberStyles.Float, Invariant, out var d)) return false;
                value = SaveValue.FromDouble(d); return true;
            // Ignores case, so "true" reads as well as the "True" that ToText writes; "1" is
            // refused.
            case SaveKind.Bool:
                if (!bool.TryParse(text, out var b)) return false;
                value = SaveValue.FromBool(b); return true;
            case SaveKind.Enum:
                return TryParseEnum(text, type.EnumType!, out value);
            default:
                Engine.Log.Dev(LOG_TAG + "Failed to parse other value with exception: no text form for " + type.Kind);
                return false;
        }
    }

    private static bool TryParseEnum(string text, Type enumType, out SaveValue value)
    {
        value = default;
        // Names are matched exactly, including case, before a number is tried.
        foreach (var name in Enum.GetNames(enumType))
        {
            if (name == text)
            {
                value = SaveValue.FromEnum(Convert.ToInt32(Enum.Parse(enumType, name), Invariant), enumType);
                return true;
            }
        }
        // ToText writes a value without a name of its own as its number, for example 3 for an
        // unnamed combination of flags 1 and 2. This branch reads it back and does not check that
        // the enum defines the number.
        if (int.TryParse(text, NumberStyles.Integer, Invariant, out var number))
        {
            value = SaveValue.FromEnum(number, enumType);
            return true;
        }
        Engine.Log.Dev(LOG_TAG + "Failed to parse enum value with exception: Requested value '" + text + "' was not found in " + enumType.Name + ".");
        return false;
    }

    // ---- SaveFile ----

    internal override bool CanWrite(string key) => !string.IsNullOrEmpty(key);

    /// <summary>
    /// Replaces whatever the key held before, whether text, array or raw JSON.
    /// </summary>
    internal override void Put(string key, in SaveValue value) => m_jsonObject[key] = Member.OfText(ToText(value));

    internal override void PutArray(string key, SaveType elementType, SaveValue[] values)
    {
        var items = new string?[values.Length];
        for (int i = 0; i < values.Length; i++) items[i] = ToText(values[i]);
        m_jsonObject[key] = Member.OfItems(items);
    }

    /// <summary>
    /// Stores each pair as one "key|value" string in entry order, so key 1 with value 20 becomes
    /// "1|20".
    /// </summary>
    internal override void PutDictionary(string key, SaveType keyType, SaveType valueType, (SaveValue Key, SaveValue Value)[] entries)
    {
        var items = new string?[entries.Length];
        for (int i = 0; i < entries.Length; i++) items[i] = ToText(entries[i].Key) + "|" + ToText(entries[i].Value);
        m_jsonObject[key] = Member.OfItems(items);
    }

    internal override bool TryGet(string key, SaveType type, out SaveValue value)
    {
        value = default;
        // Arrays and raw JSON have a null Text, so asking for a single value under such a key
        // fails here.
        if (string.IsNullOrEmpty(key) || !m_jsonObject.TryGetValue(key, out var member) || string.IsNullOrEmpty(member.Text)) return false;
        return TryParse(member.Text, type, out value);
    }

    internal override bool TryGetArray(string key, SaveType elementType, out SaveValue[] values)
    {
        values = Array.Empty<SaveValue>();
        if (string.IsNullOrEmpty(key) || !m_jsonObject.TryGetValue(key, out var member) || member.Items is not { Length: > 0 } items) return false;
        values = new SaveValue[items.Length];
        // A bad element takes the default of its type instead of being dropped, so the others keep
        // their indexes: ["1","x","3"] read as Int still has three elements, with 3 at index 2.
        for (int i = 0; i < items.Length; i++)
            if (!TryParse(items[i], elementType, out values[i])) values[i] = DefaultOf(elementType);
        return true;
    }

    internal override bool TryGetDictionary(string key, SaveType keyType, SaveType valueType, out List<(SaveValue Key, SaveValue Value)> entries)
    {
        entries = new();
        if (string.IsNullOrEmpty(key) || !m_jsonObject.TryGetValue(key, out var member) || member.Items is not { Length: > 0 } items) return false;
        // Holds each key in its normalised text form, so different spellings of one key collide:
        // "1|5" and "01|6" with Int keys both give "1", and the first entry wins.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item)) continue;
            var parts = item.Split('|');
            // An entry must split into exactly one key and one value; others are skipped, as are
            // entries where either half does not parse.
            if (parts.Length != 2) continue;
            if (!TryParse(parts[0], keyType, out var k) || !TryParse(parts[1], valueType, out var v)) continue;
            if (!seen.Add(ToText(k))) continue;
            entries.Add((k, v));
        }
        // Returns true for a non-empty stored array even when every entry was skipped, so the
        // caller may receive an empty list.
        return true;
    }
}
