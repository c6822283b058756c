/*
 * Gives data classes typed reads and writes by key, and leaves storage to a subclass such as
 * LocalSaveFile. A write first asks CanWrite, then wraps the value as SaveValue and passes it to
 * one of the Put methods. A read asks the matching TryGet method for the wanted type and unwraps
 * the result, or returns the caller's default when that gives false. Arrays and lists share one
 * stored form, and dictionaries travel as lists of pairs. Element types are checked by Supported
 * before a container is converted.
 */
using System.Numerics;

namespace TQ.Save;

/// <summary>
/// The keyed interface through which every data class loads and saves itself. Keys are compared
/// exactly. A read never fails to its caller: a missing or unreadable value yields the caller's default.
/// Null strings and containers are never written, so the key keeps what the store already holds.
/// </summary>
public abstract class SaveFile
{
    // ---- what a store implements ----

    /// <summary>Whether a write may go ahead now (a local file logs when no writer is open).</summary>
    internal virtual bool CanWrite(string key) => true;
    /// <summary>
    /// The writers below call the Put methods only after CanWrite returned true. LocalSaveFile
    /// relies on this, as it uses its open writer without a null check.
    /// </summary>
    internal abstract void Put(string key, in SaveValue value);
    /// <summary>
    /// The writers below build a new array for each call and do not touch it afterwards, so a store
    /// may keep it without copying.
    /// </summary>
    internal abstract void PutArray(string key, SaveType elementType, SaveValue[] values);
    internal abstract void PutDictionary(string key, SaveType keyType, SaveType valueType, (SaveValue Key, SaveValue Value)[] entries);
    /// <summary>
    /// False makes the caller fall back to its default, so a store reports a missing key and a
    /// value of the wrong type alike.
    /// </summary>
    internal abstract bool TryGet(string key, SaveType type, out SaveValue value);
    internal abstract bool TryGetArray(string key, SaveType elementType, out SaveValue[] values);
    /// <summary>
    /// Entries may contain the same key twice; ReadDictionary deals with that.
    /// </summary>
    internal abstract bool TryGetDictionary(string key, SaveType keyType, SaveType valueType, out List<(SaveValue Key, SaveValue Value)> entries);

    // ---- writing ----

    public void Write(string key, bool value) { if (CanWrite(key)) Put(key, SaveValue.FromBool(value)); }
    /// <summary>
    /// The argument's static type picks the overload and with it the stored kind: 5 is stored as an
    /// int, 5L as a long.
    /// </summary>
    public void Write(string key, int value) { if (CanWrite(key)) Put(key, SaveValue.FromInt(value)); }
    public void Write(string key, long value) { if (CanWrite(key)) Put(key, SaveValue.FromLong(value)); }
    public void Write(string key, float value) { if (CanWrite(key)) Put(key, SaveValue.FromFloat(value)); }
    public void Write(string key, double value) { if (CanWrite(key)) Put(key, SaveValue.FromDouble(value)); }
    public void Write(string key, Vector3 value) { if (CanWrite(key)) Put(key, SaveValue.FromVector(value)); }

    public void Write(string key, string? value)
    {
        // CanWrite comes first so that a forgotten StartWrite is logged even when the value is
        // null. An empty string is not null and is written.
        if (!CanWrite(key) || value == null) return;
        Put(key, SaveValue.FromString(value));
    }

    public void Write<TEnum>(string key, TEnum value) where TEnum : struct, Enum
    {
        // LocalSaveFile stores the number under the "int" tag, without the member's name, so
        // renumbering an enumeration changes what existing saves mean.
        if (CanWrite(key)) Put(key, SaveValue.From(value));
    }

    public void WriteDateTime(string key, DateTime value)
    {
        // Stored as an ordinary long in the encoding of SaveDate, so it has to be read back with
        // ReadDateTime to be decoded.
        if (CanWrite(key)) Put(key, SaveValue.FromLong(SaveDate.Encode(value)));
    }

    public void Write<T>(string key, T[]? value)
    {
        // Null leaves the key unwritten, while an empty array is written and replaces the stored
        // one. In LocalSaveFile an unwritten key survives the merge, but not a pass that called
        // DiscardUnwrittenKeys.
        if (!CanWrite(key) || value == null || !Supported<T>(key)) return;
        var values = new SaveValue[value.Length];
        for (int i = 0; i < value.Length; i++) values[i] = SaveValue.From(value[i]);
        PutArray(key, SaveTypeOf<T>.Type, values);
    }

    public void Write<T>(string key, List<T>? value)
    {
        if (!CanWrite(key) || value == null || !Supported<T>(key)) return;
        var values = new SaveValue[value.Count];
        for (int i = 0; i < value.Count; i++) values[i] = SaveValue.From(value[i]);
        // The same form as for an array, so a list written here can also be read with ReadArray,
        // and an array with ReadList.
        PutArray(key, SaveTypeOf<T>.Type, values);
    }

    public void Write<TKey, TValue>(string key, Dictionary<TKey, TValue>? value) where TKey : notnull
    {
        // Both types must be storable; if either is not, the error is logged and the key is not
        // written at all.
        if (!CanWrite(key) || value == null || !Supported<TKey>(key) || !Supported<TValue>(key)) return;
        var entries = new (SaveValue, SaveValue)[value.Count];
        int i = 0;
        foreach (var pair in value) entries[i++] = (SaveValue.From(pair.Key), SaveValue.From(pair.Value));
        PutDictionary(key, SaveTypeOf<TKey>.Type, SaveTypeOf<TValue>.Type, entries);
    }

    // ---- reading ----

    public bool Read(string key, bool defaultValue) => TryGet(key, SaveType.Bool, out var v) ? v.AsBool : defaultValue;
    public int Read(string key, int defaultValue) => TryGet(key, SaveType.Int, out var v) ? v.AsInt : defaultValue;
    public long Read(string key, long defaultValue) => TryGet(key, SaveType.Long, out var v) ? v.Integer : defaultValue;
    public float Read(string key, float defaultValue) => TryGet(key, SaveType.Float, out var v) ? v.AsFloat : defaultValue;
    public double Read(string key, double defaultValue) => TryGet(key, SaveType.Double, out var v) ? v.Real : defaultValue;
    public Vector3 Read(string key, Vector3 defaultValue) => TryGet(key, SaveType.Vector3, out var v) ? v.Vector : defaultValue;
    /// <summary>
    /// A stored value without text also gives the default, so the result is null only if the caller
    /// passed null.
    /// </summary>
    public string Read(string key, string defaultValue) => TryGet(key, SaveType.String, out var v) ? v.Text ?? defaultValue : defaultValue;

    public TEnum Read<TEnum>(string key, TEnum defaultValue) where TEnum : struct, Enum =>
        TryGet(key, SaveTypeOf<TEnum>.Type, out var v) ? v.To<TEnum>() : defaultValue;

    /// <summary>The stored value, or the default of T when missing or unreadable.</summary>
    public T? Read<T>(string key)
    {
        var type = SaveTypeOf<T>.Type;
        // Supported is called here only for its log message. Without a caller's default, a missing
        // int reads as 0 and a missing string as null, so a missing int looks the same as a stored
        // 0.
        if (type.Kind == SaveKind.Unsupported) { Supported<T>(key); return default; }
        return TryGet(key, type, out var v) ? v.To<T>() : default;
    }

    /// <summary>
    /// The default covers two failures: no readable long under the key, and a long that SaveDate
    /// cannot decode.
    /// </summary>
    public DateTime ReadDateTime(string key, DateTime defaultValue) =>
        TryGet(key, SaveType.Long, out var v) && SaveDate.TryDecode(v.Integer, out var date) ? date : defaultValue;

    public T[]? ReadArray<T>(string key, T[]? defaultValue)
    {
        // On failure the caller's own instance is returned, not a copy. A stored empty array
        // counts as success and gives an empty result, not the default.
        if (!Supported<T>(key) || !TryGetArray(key, SaveTypeOf<T>.Type, out var values)) return defaultValue;
        var result = new T[values.Length];
        for (int i = 0; i < values.Length; i++) result[i] = values[i].To<T>();
        return result;
    }

    public List<T>? ReadList<T>(string key, List<T>? defaultValue)
    {
        if (!Supported<T>(key) || !TryGetArray(key, SaveTypeOf<T>.Type, out var values)) return defaultValue;
        var result = new List<T>(values.Length);
        foreach (var v in values) result.Add(v.To<T>());
        return result;
    }

    public Dictionary<TKey, TValue>? ReadDictionary<TKey, TValue>(string key, Dictionary<TKey, TValue>? defaultValue) where TKey : notnull
    {
        if (!Supported<TKey>(key) || !Supported<TValue>(key)
            || !TryGetDictionary(key, SaveTypeOf<TKey>.Type, SaveTypeOf<TValue>.Type, out var entries))
            return defaultValue;
        var result = new Dictionary<TKey, TValue>(entries.Count);
        // TryAdd keeps the first of repeated keys, where Add would throw: the pairs (1,"a") and
        // (1,"b") give 1 with "a". Repeats can come from the file, since parsing does not reject
        // them.
        foreach (var (k, v) in entries) result.TryAdd(k.To<TKey>(), v.To<TValue>());
        return result;
    }

    /// <summary>
    /// Logs at each refused call, and is asked before the store, so an unsupported type never
    /// reaches the Put or TryGet methods for containers.
    /// </summary>
    private static bool Supported<T>(string key)
    {
        if (SaveTypeOf<T>.Type.Kind != SaveKind.Unsupported) return true;
        Engine.Log.Error($"[TQ.SaveFile] '{key}': values of type {typeof(T).Name} cannot be saved.");
        return false;
    }

    /// <summary>The default of a value type, used for container elements that cannot be read.</summary>
    internal static SaveValue DefaultOf(SaveType type) => type.Kind switch
    {
        SaveKind.Bool => SaveValue.FromBool(false),
        SaveKind.Int => SaveValue.FromInt(0),
        SaveKind.Long => SaveValue.FromLong(0),
        SaveKind.Float => SaveValue.FromFloat(0),
        SaveKind.Double => SaveValue.FromDouble(0),
        SaveKind.String => SaveValue.FromString(""),
        SaveKind.Vector3 => SaveValue.FromVector(default),
        SaveKind.Enum => SaveValue.FromEnum(0, type.EnumType!),
        _ => default,
    };
}
