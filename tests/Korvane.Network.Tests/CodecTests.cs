/*
 * Tests the wire format of property values: what ValueCodec writes through WireWriter must come
 * back through WireReader unchanged, and damaged bytes must end in a DecodeException. Values feeds
 * the round trips and Malformed the refusals, each entry carrying a name that identifies it when
 * it fails. Read and Skip are run over the same bytes, because both have to agree on where a value
 * ends and on what is invalid. Truncated and random inputs then widen the hand-picked cases.
 */
using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public class CodecTests
{
    /// <summary>
    /// Covers edge values as well as types: the int extremes, NaN, empty strings, nulls inside
    /// lists and tables, and nesting. A type added to the codec needs an entry here to be covered
    /// by the round trip.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "null", null },
        { "true", true },
        { "false", false },
        { "int zero", 0 },
        { "int negative", -1 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "double", 123.456789012345 },
        { "double nan", double.NaN },
        { "float", -0.25f },
        { "string empty", "" },
        { "string unicode", "Łódź ☃ 名前" },
        { "string list", new[] { "a", "", "bot 7" } },
        { "int list", new[] { -1, 0, 5, 1 << 30 } },
        { "float triple list", new[] { new Vector3(1, 2, 3), new Vector3(-0.5f, 0, 1e9f) } },
        { "vector2", new Vector2(3.5f, -7f) },
        { "vector3", new Vector3(1, -2, 0.125f) },
        { "boxed list", new object?[] { 1, "two", null, true, new Vector2(1, 2), new object?[] { 3.0 } } },
        { "table", new PropertyTable { ["map"] = 2, ["isInMatchmaking"] = false, ["gone"] = null, ["nested"] = new PropertyTable { ["x"] = 1f } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_round_trips_and_skip_agrees_with_read(string name, object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        var bytes = w.Span.ToArray();

        var r = new WireReader(bytes, ProtocolLimits.Server);
        var back = ValueCodec.Read(ref r);
        Assert.True(r.AtEnd, name);
        // Compared with the codec's own equality, which must look into arrays and tables and, for
        // the NaN entry to pass, treat NaN as equal to itself.
        Assert.True(ValueCodec.ValuesEqual(value, back), $"{name}: {value} came back as {back}");
        if (value is not null)
        {
            // The runtime type is checked as well, so that a float returning as a double, for
            // instance, cannot pass.
            Assert.Equal(value is PropertyTable ? typeof(PropertyTable) : value.GetType(), back!.GetType());
        }

        // A fresh reader starts at the first byte again; Skip must stop exactly where Read did, at
        // the end.
        var s = new WireReader(bytes, ProtocolLimits.Server);
        ValueCodec.Skip(ref s);
        Assert.Equal(bytes.Length, s.Position);
    }

    [Fact]
    public void Lists_given_as_List_are_sent_like_arrays()
    {
        // Two values stand back to back in one buffer, so the second read also proves that the
        // first consumed exactly its own bytes.
        var w = new WireWriter();
        ValueCodec.Write(w, new List<int> { 1, 2 });
        ValueCodec.Write(w, new List<string> { "a" });
        var r = new WireReader(w.Span, ProtocolLimits.Server);
        Assert.Equal(new[] { 1, 2 }, ValueCodec.Read(ref r));
        Assert.Equal(new[] { "a" }, ValueCodec.Read(ref r));
    }

    [Fact]
    public void Unsupported_types_are_refused_when_writing()
    {
        // A long is refused by itself, and a DateTime is refused even inside a list of a supported
        // type, so the check looks at the elements.
        Assert.False(ValueCodec.IsSupported(12L));
        Assert.False(ValueCodec.IsSupported(new object?[] { DateTime.Now }));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), 12L));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new WireWriter(), new Dictionary<int, int> { [1] = 1 }));
    }

    private static byte[] Encoded(object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Takes ints so that tags, characters and hex literals mix in one call; each must lie in 0 to
    /// 255, as the cast keeps only the low eight bits.
    /// </summary>
    private static byte[] Bytes(params int[] b) => b.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Lengths and counts are varints with seven bits a byte, lowest first: 0x81, 0x10 is 1 + 16 *
    /// 128 = 2049, and 0xC8, 0x01 is 72 + 128 = 200. Four 0xFF and 0x07 make int.MaxValue, which
    /// must be refused as TooLong rather than Truncated. The nesting bomb is 40 lists of one
    /// element, each holding the next.
    /// </summary>
    public static TheoryData<string, byte[], DecodeError> Malformed => new()
    {
        { "empty", [], DecodeError.Truncated },
        { "unknown tag", Bytes(100), DecodeError.UnknownTag },
        { "unknown tag inside a list", Bytes((int)ValueTag.ObjectList, 1, 99), DecodeError.UnknownTag },
        { "unknown tag inside a table", Bytes((int)ValueTag.Table, 1, 1, (byte)'k', 77), DecodeError.UnknownTag },
        { "double cut short", Bytes((int)ValueTag.Double, 1, 2, 3), DecodeError.Truncated },
        { "string longer than the message", Bytes((int)ValueTag.String, 10, (byte)'a'), DecodeError.Truncated },
        { "string over the limit", Bytes((int)ValueTag.String, 0x81, 0x10), DecodeError.TooLong },
        { "huge string length", Bytes((int)ValueTag.String, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), DecodeError.TooLong },
        { "huge int list count", Bytes((int)ValueTag.IntList, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), DecodeError.TooLong },
        { "list count beyond the bytes", Bytes((int)ValueTag.IntList, 100, 1, 2), DecodeError.Truncated },
        { "float triples cut short", Bytes((int)ValueTag.Float3List, 2, 0, 0, 0, 0), DecodeError.Truncated },
        { "packed record cut short", Bytes((int)ValueTag.Packed + 5, 1, 2), DecodeError.Truncated },
        { "table over the entry limit", Bytes((int)ValueTag.Table, 0xC8, 0x01), DecodeError.TooLong },
        { "varint over 32 bits", Bytes((int)ValueTag.Int, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01), DecodeError.BadValue },
        { "nesting bomb", Enumerable.Repeat((byte)ValueTag.ObjectList, 40).SelectMany(t => new[] { t, (byte)1 }).ToArray(), DecodeError.TooDeep },
        { "message over the size limit", new byte[ProtocolLimits.Server.MaxMessageBytes + 1], DecodeError.TooLong },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_with_a_decode_error(string name, byte[] bytes, DecodeError expected)
    {
        var e = Assert.Throws<DecodeException>(() =>
        {
            // The reader is built inside the lambda so that a refusal by its constructor counts as
            // well as one by Read.
            var r = new WireReader(bytes, ProtocolLimits.Server);
            ValueCodec.Read(ref r);
        });
        Assert.True(expected == e.Error, $"{name}: {e.Error} ({e.Message})");
        // Skip must refuse the same bytes, though its error code is not compared.
        Assert.Throws<DecodeException>(() =>
        {
            var r = new WireReader(bytes, ProtocolLimits.Server);
            ValueCodec.Skip(ref r);
        });
    }

    [Fact]
    public void Every_truncation_of_a_valid_value_is_refused_and_nothing_else_is_thrown()
    {
        var full = Encoded(new PropertyTable
        {
            ["botNames"] = new[] { "Ann", "Bo" },
            ["botScores"] = new[] { new Vector3(1, 2, 3) },
            ["data"] = new object?[] { 1, 2.5, "x", new Vector2(1, 1) },
            ["started"] = true,
        });
        // Runs from zero bytes to one short of the whole. Assert.Throws accepts only the exact
        // exception type, so an index error from reading past the end would fail the test.
        for (int cut = 0; cut < full.Length; cut++)
        {
            var part = full[..cut];
            Assert.Throws<DecodeException>(() =>
            {
                var r = new WireReader(part, ProtocolLimits.Server);
                ValueCodec.Read(ref r);
            });
        }
    }

    [Fact]
    public void Random_bytes_never_escape_as_anything_but_decode_errors()
    {
        // The fixed seed makes each run produce the same inputs, so a failure can be repeated.
        var random = new Random(42);
        for (int i = 0; i < 20000; i++)
        {
            var bytes = new byte[random.Next(1, 40)];
            random.NextBytes(bytes);
            // The first byte, where the value's tag stands, is narrowed to 0 to 15. Decoding may
            // succeed or throw DecodeException; any other exception fails the test.
            bytes[0] = (byte)random.Next(0, 16);
            try
            {
                var r = new WireReader(bytes, ProtocolLimits.Server);
                ValueCodec.Read(ref r);
            }
            catch (DecodeException)
            {
            }
        }
    }

    [Fact]
    public void Varints_cover_the_whole_range()
    {
        var w = new WireWriter();
        // Besides the extremes, 63, -64 and 64 lie at the edge of what seven signed bits can hold,
        // where an encoding's length is likely to change.
        int[] ints = [0, 1, -1, 63, -64, 64, 1000, int.MaxValue, int.MinValue];
        foreach (var i in ints)
        {
            w.WriteVarInt(i);
        }
        w.WriteVarUInt(uint.MaxValue);
        var r = new WireReader(w.Span, ProtocolLimits.Server);
        foreach (var i in ints)
        {
            Assert.Equal(i, r.ReadVarInt());
        }
        Assert.Equal(uint.MaxValue, r.ReadVarUInt());
        // Nothing separates the numbers in the buffer, so ending exactly here shows that each read
        // took as many bytes as its write produced.
        Assert.True(r.AtEnd);
    }
}
