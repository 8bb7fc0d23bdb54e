using System.Collections;
using System.Numerics;

namespace Korvane.Network.Protocol;

/// <summary>Type tags of encoded values. The tag byte precedes every value.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Double = 4,
    Float = 5,
    String = 6,
    StringList = 7,
    IntList = 8,
    Float3List = 9,
    Vector2 = 10,
    Vector3 = 11,
    ObjectList = 12,
    Table = 13,

    /// <summary>
    /// A fixed-point number: tags 0x80 to 0x98, the tag less 0x80 being its fraction bits, then a
    /// zig-zag varint of the number in steps of 2^-bits. Read back as a float.
    /// </summary>
    FixedFloat = 0x80,

    /// <summary>Two fixed-point numbers of the same step (tags 0xA0 to 0xB8, as <see cref="FixedFloat"/>): read back as a <see cref="System.Numerics.Vector2"/>.</summary>
    FixedVector2 = 0xA0,

    /// <summary>
    /// A packed record the writer laid out itself: tags 0xC0 to 0xFF, the tag less 0xC0 being its
    /// length in bytes (0 to 63), then those bytes. Read back as a byte array.
    /// </summary>
    Packed = 0xC0,
}

/// <summary>
/// Encodes the typed values that travel in properties, instantiation data, RPC arguments and state
/// streams. Supported .NET types: null, bool, int, double, float, string, string[] (or
/// IReadOnlyList&lt;string&gt;), int[] (or IReadOnlyList&lt;int&gt;), Vector3[] (a list of float triples),
/// Vector2, Vector3, object?[] (or IReadOnlyList&lt;object?&gt;: a list of boxed values) and
/// <see cref="PropertyTable"/> (or any IDictionary with string keys). Decoding yields arrays and
/// <see cref="PropertyTable"/>.
/// </summary>
public static class ValueCodec
{
    /// <summary>True when <paramref name="value"/> can be encoded.</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or int or double or float or string or Vector2 or Vector3 => true,
        IReadOnlyList<string> or IReadOnlyList<int> or IReadOnlyList<Vector3> => true,
        IReadOnlyList<object?> list => list.All(IsSupported),
        IDictionary dict => dict.Keys.Cast<object>().All(k => k is string) && dict.Values.Cast<object?>().All(IsSupported),
        _ => false,
    };

    // The common value types have writers of their own, writing the same bytes as the general one
    // without boxing the value first (state streams write several every tick). They have names of their
    // own, not overloads of Write: an overload would also take, say, a long by converting it to a float.

    /// <summary>Writes a tagged bool.</summary>
    public static void WriteBool(WireWriter w, bool value) => w.WriteByte((byte)(value ? ValueTag.True : ValueTag.False));

    /// <summary>Writes a tagged int.</summary>
    public static void WriteInt(WireWriter w, int value)
    {
        w.WriteByte((byte)ValueTag.Int);
        w.WriteVarInt(value);
    }

    /// <summary>Writes a tagged double.</summary>
    public static void WriteDouble(WireWriter w, double value)
    {
        w.WriteByte((byte)ValueTag.Double);
        w.WriteDouble(value);
    }

    /// <summary>Writes a tagged float.</summary>
    public static void WriteFloat(WireWriter w, float value)
    {
        w.WriteByte((byte)ValueTag.Float);
        w.WriteFloat(value);
    }

    /// <summary>Writes a tagged <see cref="Vector2"/>.</summary>
    public static void WriteVector2(WireWriter w, Vector2 value)
    {
        w.WriteByte((byte)ValueTag.Vector2);
        w.WriteVector2(value);
    }

    /// <summary>Most fraction bits of a fixed-point number (a step of 2^-24).</summary>
    public const int MaxFixedBits = 24;

    /// <summary>Longest packed record (<see cref="ValueTag.Packed"/>), bytes.</summary>
    public const int MaxPackedBytes = 63;

    /// <summary>True for the tag of a packed record; <paramref name="length"/> is its length in bytes.</summary>
    public static bool IsPacked(byte tag, out int length)
    {
        length = tag - (int)ValueTag.Packed;
        return length is >= 0 and <= MaxPackedBytes;
    }

    /// <summary>Writes a packed record of at most <see cref="MaxPackedBytes"/> bytes: one tag holding its length, then the bytes.</summary>
    public static void WritePacked(WireWriter w, ReadOnlySpan<byte> record)
    {
        if (record.Length > MaxPackedBytes)
        {
            throw new ArgumentException($"a packed record holds at most {MaxPackedBytes} bytes, not {record.Length}", nameof(record));
        }
        w.WriteByte((byte)((int)ValueTag.Packed + record.Length));
        w.WriteBytes(record);
    }

    /// <summary>True for the tag of a fixed-point float; <paramref name="bits"/> is its number of fraction bits.</summary>
    public static bool IsFixedFloat(byte tag, out int bits)
    {
        bits = tag - (int)ValueTag.FixedFloat;
        return bits is >= 0 and <= MaxFixedBits;
    }

    /// <summary>True for the tag of a fixed-point vector; <paramref name="bits"/> is its number of fraction bits.</summary>
    public static bool IsFixedVector2(byte tag, out int bits)
    {
        bits = tag - (int)ValueTag.FixedVector2;
        return bits is >= 0 and <= MaxFixedBits;
    }

    /// <summary>
    /// Writes <paramref name="value"/> rounded to the nearest multiple of 2^-<paramref name="fractionBits"/>
    /// (read back within half a step), in as few bytes as its size in steps needs: a tag and a varint.
    /// A value that is not a finite number, or too large for a 32-bit count of steps, is written as a
    /// plain float instead, so it is read back as it was.
    /// </summary>
    public static void WriteFixed(WireWriter w, float value, int fractionBits)
    {
        if (!TryFixed(value, fractionBits, out int n))
        {
            WriteFloat(w, value);
            return;
        }
        w.WriteByte((byte)((int)ValueTag.FixedFloat + fractionBits));
        w.WriteVarInt(n);
    }

    /// <summary>Writes both coordinates as <see cref="WriteFixed(WireWriter, float, int)"/> does, with one tag (a plain vector when either cannot be).</summary>
    public static void WriteFixed(WireWriter w, Vector2 value, int fractionBits)
    {
        if (!TryFixed(value.X, fractionBits, out int x) || !TryFixed(value.Y, fractionBits, out int y))
        {
            WriteVector2(w, value);
            return;
        }
        w.WriteByte((byte)((int)ValueTag.FixedVector2 + fractionBits));
        w.WriteVarInt(x);
        w.WriteVarInt(y);
    }

    /// <summary>The float a count of steps of 2^-<paramref name="fractionBits"/> stands for.</summary>
    public static float FixedToFloat(int steps, int fractionBits) => (float)(steps / (double)(1L << fractionBits));

    private static bool TryFixed(float value, int fractionBits, out int steps)
    {
        if ((uint)fractionBits > MaxFixedBits)
        {
            throw new ArgumentOutOfRangeException(nameof(fractionBits), fractionBits, $"0 to {MaxFixedBits} fraction bits");
        }
        double scaled = Math.Round(value * (double)(1L << fractionBits));
        if (!double.IsFinite(scaled) || Math.Abs(scaled) > int.MaxValue)
        {
            steps = 0;
            return false;
        }
        steps = (int)scaled;
        return true;
    }

    /// <summary>Writes a tagged <see cref="Vector3"/>.</summary>
    public static void WriteVector3(WireWriter w, Vector3 value)
    {
        w.WriteByte((byte)ValueTag.Vector3);
        w.WriteVector3(value);
    }

    /// <summary>Writes one tagged value. Throws <see cref="ArgumentException"/> for an unsupported type.</summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteByte((byte)ValueTag.Null);
                break;
            case bool b:
                w.WriteByte((byte)(b ? ValueTag.True : ValueTag.False));
                break;
            case int i:
                w.WriteByte((byte)ValueTag.Int);
                w.WriteVarInt(i);
                break;
            case double d:
                w.WriteByte((byte)ValueTag.Double);
                w.WriteDouble(d);
                break;
            case float f:
                w.WriteByte((byte)ValueTag.Float);
                w.WriteFloat(f);
                break;
            case string s:
                w.WriteByte((byte)ValueTag.String);
                w.WriteString(s);
                break;
            case Vector2 v2:
                w.WriteByte((byte)ValueTag.Vector2);
                w.WriteVector2(v2);
                break;
            case Vector3 v3:
                w.WriteByte((byte)ValueTag.Vector3);
                w.WriteVector3(v3);
                break;
            case IReadOnlyList<string> strings:
                w.WriteByte((byte)ValueTag.StringList);
                w.WriteStringList(strings);
                break;
            case IReadOnlyList<int> ints:
                w.WriteByte((byte)ValueTag.IntList);
                w.WriteVarUInt((uint)ints.Count);
                for (int k = 0; k < ints.Count; k++)
                {
                    w.WriteVarInt(ints[k]);
                }
                break;
            case IReadOnlyList<Vector3> triples:
                w.WriteByte((byte)ValueTag.Float3List);
                w.WriteVarUInt((uint)triples.Count);
                for (int k = 0; k < triples.Count; k++)
                {
                    w.WriteVector3(triples[k]);
                }
                break;
            case IReadOnlyList<object?> objects:
                w.WriteByte((byte)ValueTag.ObjectList);
                WriteList(w, objects);
                break;
            case IDictionary dict:
                w.WriteByte((byte)ValueTag.Table);
                WriteTableBody(w, dict);
                break;
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    /// <summary>A count followed by that many tagged values.</summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?>? objects)
    {
        objects ??= Array.Empty<object?>();
        w.WriteVarUInt((uint)objects.Count);
        for (int k = 0; k < objects.Count; k++)
        {
            Write(w, objects[k]);
        }
    }

    /// <summary>A count followed by that many (string key, tagged value) pairs.</summary>
    public static void WriteTableBody(WireWriter w, IDictionary? dict)
    {
        if (dict is null)
        {
            w.WriteVarUInt(0);
            return;
        }
        w.WriteVarUInt((uint)dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            if (e.Key is not string key)
            {
                throw new ArgumentException("property keys must be strings", nameof(dict));
            }
            w.WriteString(key);
            Write(w, e.Value);
        }
    }

    public static object? Read(ref WireReader r) => Read(ref r, 0);

    private static object? Read(ref WireReader r, int depth)
    {
        byte tag = r.ReadByte();
        switch ((ValueTag)tag)
        {
            case ValueTag.Null:
                return null;
            case ValueTag.False:
                return false;
            case ValueTag.True:
                return true;
            case ValueTag.Int:
                return r.ReadVarInt();
            case ValueTag.Double:
                return r.ReadDouble();
            case ValueTag.Float:
                return r.ReadFloat();
            case ValueTag.String:
                return r.ReadString();
            case ValueTag.Vector2:
                return r.ReadVector2();
            case ValueTag.Vector3:
                return r.ReadVector3();
            case ValueTag.StringList:
                return r.ReadStringList(r.Limits.MaxStringBytes);
            case ValueTag.IntList:
            {
                int n = r.ReadCount(r.Limits.MaxListCount, "int list");
                var ints = new int[n];
                for (int k = 0; k < n; k++)
                {
                    ints[k] = r.ReadVarInt();
                }
                return ints;
            }
            case ValueTag.Float3List:
            {
                int n = r.ReadCount(r.Limits.MaxListCount, "float triple list");
                var triples = new Vector3[n];
                for (int k = 0; k < n; k++)
                {
                    triples[k] = r.ReadVector3();
                }
                return triples;
            }
            case ValueTag.ObjectList:
                CheckDepth(r, depth);
                return ReadList(ref r, depth + 1);
            case ValueTag.Table:
                CheckDepth(r, depth);
                return ReadTableBody(ref r, depth + 1);
            default:
                if (IsFixedFloat(tag, out int bits))
                {
                    return FixedToFloat(r.ReadVarInt(), bits);
                }
                if (IsFixedVector2(tag, out bits))
                {
                    int x = r.ReadVarInt();
                    return new Vector2(FixedToFloat(x, bits), FixedToFloat(r.ReadVarInt(), bits));
                }
                if (IsPacked(tag, out int length))
                {
                    return r.ReadBytes(length).ToArray();
                }
                throw new DecodeException(DecodeError.UnknownTag, $"unknown value tag {tag}");
        }
    }

    private static void CheckDepth(in WireReader r, int depth)
    {
        if (depth >= r.Limits.MaxDepth)
        {
            throw new DecodeException(DecodeError.TooDeep, $"values nested deeper than {r.Limits.MaxDepth}");
        }
    }

    public static object?[] ReadList(ref WireReader r) => ReadList(ref r, 1);

    private static object?[] ReadList(ref WireReader r, int depth)
    {
        int n = r.ReadCount(r.Limits.MaxListCount, "value list");
        var list = new object?[n];
        for (int k = 0; k < n; k++)
        {
            list[k] = Read(ref r, depth);
        }
        return list;
    }

    public static PropertyTable ReadTableBody(ref WireReader r) => ReadTableBody(ref r, 1);

    private static PropertyTable ReadTableBody(ref WireReader r, int depth)
    {
        int n = r.ReadCount(r.Limits.MaxTableEntries, "property table");
        var table = new PropertyTable();
        for (int k = 0; k < n; k++)
        {
            string key = r.ReadString();
            table[key] = Read(ref r, depth);
        }
        return table;
    }

    /// <summary>
    /// Validates one value and passes over it without creating objects; the server uses it to check
    /// RPC arguments and instantiation data it relays but never reads.
    /// </summary>
    public static void Skip(ref WireReader r) => Skip(ref r, 0);

    private static void Skip(ref WireReader r, int depth)
    {
        byte tag = r.ReadByte();
        switch ((ValueTag)tag)
        {
            case ValueTag.Null:
            case ValueTag.False:
            case ValueTag.True:
                return;
            case ValueTag.Int:
                r.ReadVarInt();
                return;
            case ValueTag.Double:
                r.Skip(8);
                return;
            case ValueTag.Float:
                r.Skip(4);
                return;
            case ValueTag.String:
                r.SkipString(r.Limits.MaxStringBytes);
                return;
            case ValueTag.Vector2:
                r.Skip(8);
                return;
            case ValueTag.Vector3:
                r.Skip(12);
                return;
            case ValueTag.StringList:
            {
                int n = r.ReadCount(r.Limits.MaxListCount, "string list");
                for (int k = 0; k < n; k++)
                {
                    r.SkipString(r.Limits.MaxStringBytes);
                }
                return;
            }
            case ValueTag.IntList:
            {
                int n = r.ReadCount(r.Limits.MaxListCount, "int list");
                for (int k = 0; k < n; k++)
                {
                    r.ReadVarInt();
                }
                return;
            }
            case ValueTag.Float3List:
            {
                int n = r.ReadCount(r.Limits.MaxListCount, "float triple list");
                r.Skip(checked(n * 12));
                return;
            }
            case ValueTag.ObjectList:
                CheckDepth(r, depth);
                SkipList(ref r, depth + 1);
                return;
            case ValueTag.Table:
                CheckDepth(r, depth);
                SkipTableBody(ref r, depth + 1);
                return;
            default:
                if (IsFixedFloat(tag, out _))
                {
                    r.ReadVarInt();
                    return;
                }
                if (IsFixedVector2(tag, out _))
                {
                    r.ReadVarInt();
                    r.ReadVarInt();
                    return;
                }
                if (IsPacked(tag, out int length))
                {
                    r.ReadBytes(length);
                    return;
                }
                throw new DecodeException(DecodeError.UnknownTag, $"unknown value tag {tag}");
        }
    }

    public static void SkipList(ref WireReader r) => SkipList(ref r, 1);

    private static void SkipList(ref WireReader r, int depth)
    {
        int n = r.ReadCount(r.Limits.MaxListCount, "value list");
        for (int k = 0; k < n; k++)
        {
            Skip(ref r, depth);
        }
    }

    public static void SkipTableBody(ref WireReader r) => SkipTableBody(ref r, 1);

    private static void SkipTableBody(ref WireReader r, int depth)
    {
        int n = r.ReadCount(r.Limits.MaxTableEntries, "property table");
        for (int k = 0; k < n; k++)
        {
            r.SkipString(r.Limits.MaxStringBytes);
            Skip(ref r, depth);
        }
    }

    /// <summary>Structural equality of two decoded values (lists compared element by element).</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }
        if (a is IDictionary da && b is IDictionary db)
        {
            if (da.Count != db.Count)
            {
                return false;
            }
            foreach (DictionaryEntry e in da)
            {
                if (!db.Contains(e.Key) || !ValuesEqual(e.Value, db[e.Key]))
                {
                    return false;
                }
            }
            return true;
        }
        if (a is not string && b is not string && a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count)
            {
                return false;
            }
            for (int i = 0; i < la.Count; i++)
            {
                if (!ValuesEqual(la[i], lb[i]))
                {
                    return false;
                }
            }
            return true;
        }
        return a.Equals(b);
    }
}
