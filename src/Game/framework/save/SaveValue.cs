using System.Numerics;

namespace TQ.Save;

/// <summary>The value types a save file carries.</summary>
internal enum SaveKind : byte
{
    Unsupported,
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Vector3,
    /// <summary>An enumeration: its 32-bit value, with the enum type kept for the cloud's member names.</summary>
    Enum,
}

/// <summary>A save kind plus, for enumerations, the enum type.</summary>
internal readonly record struct SaveType(SaveKind Kind, Type? EnumType = null)
{
    public static readonly SaveType Bool = new(SaveKind.Bool);
    public static readonly SaveType Int = new(SaveKind.Int);
    public static readonly SaveType Long = new(SaveKind.Long);
    public static readonly SaveType Float = new(SaveKind.Float);
    public static readonly SaveType Double = new(SaveKind.Double);
    public static readonly SaveType String = new(SaveKind.String);
    public static readonly SaveType Vector3 = new(SaveKind.Vector3);

    public static SaveType Of(Type t)
    {
        if (t == typeof(bool)) return Bool;
        if (t == typeof(int)) return Int;
        if (t == typeof(long)) return Long;
        if (t == typeof(float)) return Float;
        if (t == typeof(double)) return Double;
        if (t == typeof(string)) return String;
        if (t == typeof(Vector3)) return Vector3;
        if (t.IsEnum && Type.GetTypeCode(System.Enum.GetUnderlyingType(t)) == TypeCode.Int32)
            return new SaveType(SaveKind.Enum, t);
        return new SaveType(SaveKind.Unsupported);
    }
}

/// <summary>Cached mapping from a CLR type to its save kind.</summary>
internal static class SaveTypeOf<T>
{
    public static readonly SaveType Type = SaveType.Of(typeof(T));
}

/// <summary>One typed value held by a save file.</summary>
internal readonly struct SaveValue
{
    public readonly SaveKind Kind;
    /// <summary>bool (0/1), int, long and enum values.</summary>
    public readonly long Integer;
    /// <summary>float and double values.</summary>
    public readonly double Real;
    public readonly string? Text;
    public readonly Vector3 Vector;
    public readonly Type? EnumType;

    private SaveValue(SaveKind kind, long integer = 0, double real = 0, string? text = null, Vector3 vector = default, Type? enumType = null)
    {
        Kind = kind; Integer = integer; Real = real; Text = text; Vector = vector; EnumType = enumType;
    }

    public static SaveValue FromBool(bool v) => new(SaveKind.Bool, v ? 1 : 0);
    public static SaveValue FromInt(int v) => new(SaveKind.Int, v);
    public static SaveValue FromLong(long v) => new(SaveKind.Long, v);
    public static SaveValue FromFloat(float v) => new(SaveKind.Float, real: v);
    public static SaveValue FromDouble(double v) => new(SaveKind.Double, real: v);
    public static SaveValue FromString(string v) => new(SaveKind.String, text: v);
    public static SaveValue FromVector(Vector3 v) => new(SaveKind.Vector3, vector: v);
    public static SaveValue FromEnum(int v, Type enumType) => new(SaveKind.Enum, v, enumType: enumType);

    public bool AsBool => Integer != 0;
    public int AsInt => (int)Integer;
    public float AsFloat => (float)Real;

    /// <summary>Boxes a value of the given CLR type; T must map to a supported kind.</summary>
    public static SaveValue From<T>(T value)
    {
        var type = SaveTypeOf<T>.Type;
        object? o = value;
        return type.Kind switch
        {
            SaveKind.Bool => FromBool((bool)o!),
            SaveKind.Int => FromInt((int)o!),
            SaveKind.Long => FromLong((long)o!),
            SaveKind.Float => FromFloat((float)o!),
            SaveKind.Double => FromDouble((double)o!),
            SaveKind.String => FromString((string?)o ?? ""),
            SaveKind.Vector3 => FromVector((Vector3)o!),
            SaveKind.Enum => FromEnum(Convert.ToInt32(o, System.Globalization.CultureInfo.InvariantCulture), typeof(T)),
            _ => throw new NotSupportedException(typeof(T).Name),
        };
    }

    /// <summary>Unboxes to T; the value must already be of T's kind.</summary>
    public T To<T>()
    {
        var type = SaveTypeOf<T>.Type;
        object o = type.Kind switch
        {
            SaveKind.Bool => AsBool,
            SaveKind.Int => AsInt,
            SaveKind.Long => Integer,
            SaveKind.Float => AsFloat,
            SaveKind.Double => Real,
            SaveKind.String => Text ?? "",
            SaveKind.Vector3 => Vector,
            SaveKind.Enum => System.Enum.ToObject(typeof(T), (int)Integer),
            _ => throw new NotSupportedException(typeof(T).Name),
        };
        return (T)o;
    }

    /// <summary>
    /// Converts a stored value to the requested kind where no information is lost
    /// (an int read as long, a whole number read as float); false otherwise.
    /// </summary>
    public bool TryConvert(SaveType target, out SaveValue result)
    {
        result = this;
        if (Kind == target.Kind)
        {
            if (Kind == SaveKind.Enum && EnumType != target.EnumType) result = FromEnum((int)Integer, target.EnumType!);
            return true;
        }
        switch (target.Kind)
        {
            case SaveKind.Int when Kind is SaveKind.Long or SaveKind.Enum && Integer is >= int.MinValue and <= int.MaxValue:
                result = FromInt((int)Integer); return true;
            case SaveKind.Enum when Kind is SaveKind.Int or SaveKind.Long && Integer is >= int.MinValue and <= int.MaxValue:
                result = FromEnum((int)Integer, target.EnumType!); return true;
            case SaveKind.Long when Kind is SaveKind.Int or SaveKind.Enum:
                result = FromLong(Integer); return true;
            case SaveKind.Float when Kind is SaveKind.Int or SaveKind.Long:
                result = FromFloat(Integer); return true;
            case SaveKind.Double when Kind is SaveKind.Int or SaveKind.Long:
                result = FromDouble(Integer); return true;
            case SaveKind.Double when Kind == SaveKind.Float:
                result = FromDouble(Real); return true;
        }
        return false;
    }
}

/// <summary>The 64-bit date form: ticks in bits 0-61, the kind in bits 62-63 (01 = UTC).</summary>
public static class SaveDate
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    public static long Encode(DateTime value) => value.ToBinary();

    /// <summary>Decodes a stored date; false for values no date can have (saves are outside input).</summary>
    public static bool TryDecode(long stored, out DateTime value)
    {
        value = default;
        long ticks = stored & TicksMask;
        ulong kind = (ulong)stored >> 62;
        if (kind <= 1)
        {
            if (ticks > DateTime.MaxValue.Ticks) return false;
            value = new DateTime(ticks, kind == 1 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
            return true;
        }
        try { value = DateTime.FromBinary(stored); return true; }
        catch (ArgumentException) { return false; }
    }
}
