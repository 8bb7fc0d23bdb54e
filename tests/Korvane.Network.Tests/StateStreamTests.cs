/*
 * Checks the value encoding of state streams from writer to reader, and the spread of stream
 * phases over rooms. A test writes values into a StateStreamWriter, loads the resulting bytes into
 * a StateStreamReader and reads them back in the same order. Many of the same bytes also go
 * through ValueCodec, since a stream's values must be readable and skippable by the general codec
 * too. Input that is cut short or of the wrong type has to end in a DecodeException.
 */
using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public class StateStreamTests
{
    /// <summary>Values of every type the stream writes without boxing, at their edges.</summary>
    public static TheoryData<string, object> Values => new()
    {
        { "true", true },
        { "false", false },
        { "int min", int.MinValue },
        { "int -1", -1 },
        { "int max", int.MaxValue },
        { "float", -0.25f },
        { "float nan", float.NaN },
        { "float -0", -0f },
        { "double", 123.456789012345 },
        { "double infinity", double.PositiveInfinity },
        { "vector2", new Vector2(3.5f, -7f) },
        { "vector3", new Vector3(1, -2, 1e30f) },
    };

    /// <summary>
    /// Compares the bytes first and the value second. Both are needed: equality treats -0 and 0 as
    /// the same number, so it is the byte comparison that holds the sign of zero to what the
    /// general codec writes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_writes_encode_as_the_general_codec_and_read_back(string name, object value)
    {
        // The name serves as a readable label for the case in the test results; the discard marks
        // it as deliberately unused.
        _ = name;
        var stream = new StateStreamWriter();
        Write(stream, value);
        var general = new WireWriter();
        ValueCodec.Write(general, value);
        Assert.Equal(general.Span.ToArray(), stream.Writer.Span.ToArray());

        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
        // The arms have no common type, so each result is boxed as its own type. An int read back
        // as a float would thus fail the comparison below.
        object back = value switch
        {
            bool => reader.ReadBool(),
            int => reader.ReadInt(),
            float => reader.ReadFloat(),
            double => reader.ReadDouble(),
            Vector2 => reader.ReadVector2(),
            _ => reader.ReadVector3(),
        };
        Assert.Equal(value, back);
        // Shows that the read consumed the whole encoding; a leftover byte would be taken for the
        // start of the next value in a longer stream.
        Assert.False(reader.HasMore);
    }

    [Fact]
    public void Typed_reads_refuse_another_type_and_a_short_packet()
    {
        var stream = new StateStreamWriter();
        stream.Write(1.5f);
        stream.Write(7);
        // The first value is a float, and these four reads ask for something else. Even ReadDouble
        // must refuse it, so there is no silent widening. A new reader is loaded for each attempt,
        // so that it starts at the first value whatever the attempt before it did.
        foreach (Action<StateStreamReader> wrong in new Action<StateStreamReader>[] { r => r.ReadInt(), r => r.ReadBool(), r => r.ReadDouble(), r => r.ReadVector2() })
        {
            var reader = new StateStreamReader();
            reader.Load(stream.Writer.Span);
            Assert.Throws<DecodeException>(() => wrong(reader));
        }

        var right = new StateStreamReader();
        right.Load(stream.Writer.Span);
        Assert.Equal(1.5f, right.ReadFloat());
        Assert.Equal(7, right.ReadInt());

        // A value cut short fails as a decode error, the same as the general read.
        var cut = stream.Writer.Span[..3].ToArray();
        var shortReader = new StateStreamReader();
        shortReader.Load(cut);
        Assert.Throws<DecodeException>(() => shortReader.ReadFloat());
    }

    [Fact]
    public void A_packed_record_reads_back_byte_for_byte_and_one_too_long_or_cut_short_is_refused()
    {
        var stream = new StateStreamWriter();
        byte[] record = [1, 2, 250, 0, 7];
        stream.WritePacked(record);
        stream.Write(9);
        // Here that is 1 + 5 + 2 = 8 bytes, the last two being the int 9. The slices further down
        // depend on this layout.
        Assert.Equal(1 + record.Length + 2, stream.Length);       // one tag for the length, then the bytes

        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
        // Sized for the longest record allowed. ReadPacked returns how many bytes it filled, here
        // 5, and only that part of the buffer is compared.
        var into = new byte[ValueCodec.MaxPackedBytes];
        Assert.Equal(record.Length, reader.ReadPacked(into));
        Assert.Equal(record, into[..record.Length]);
        Assert.Equal(9, reader.ReadInt());

        // The general codec reads it as bytes and skips it.
        var general = new WireReader(stream.Writer.Span, ProtocolLimits.Client);
        Assert.Equal(record, ValueCodec.Read(ref general));
        var skip = new WireReader(stream.Writer.Span, ProtocolLimits.Client);
        ValueCodec.Skip(ref skip);
        // Reading 9 here proves that Skip moved past exactly the record, neither a byte less nor
        // more.
        Assert.Equal(9, ValueCodec.Read(ref skip));

        // Going over the limit by a single byte is the writer's caller's mistake, hence an
        // ArgumentException. The failures below concern reading, and raise DecodeException: a
        // record of 5 bytes for a buffer of 2, a record cut after two of its bytes, and a slice
        // from offset 6 that starts at the int.
        Assert.Throws<ArgumentException>(() => new StateStreamWriter().WritePacked(new byte[ValueCodec.MaxPackedBytes + 1]));
        var small = new StateStreamReader();
        small.Load(stream.Writer.Span);
        Assert.Throws<DecodeException>(() => small.ReadPacked(new byte[2]));
        var cut = new StateStreamReader();
        cut.Load(stream.Writer.Span[..3]);
        Assert.Throws<DecodeException>(() => cut.ReadPacked(into));
        var other = new StateStreamReader();
        other.Load(stream.Writer.Span[(1 + record.Length)..]);
        Assert.Throws<DecodeException>(() => other.ReadPacked(into));
    }

    /// <summary>
    /// Overloads are picked at compile time, so a boxed value has to be unpacked by type to reach
    /// the right one. A type without a case writes nothing, and the byte comparison in the calling
    /// test then fails.
    /// </summary>
    private static void Write(StateStreamWriter stream, object value)
    {
        switch (value)
        {
            case bool b: stream.Write(b); break;
            case int i: stream.Write(i); break;
            case float f: stream.Write(f); break;
            case double d: stream.Write(d); break;
            case Vector2 v2: stream.Write(v2); break;
            case Vector3 v3: stream.Write(v3); break;
        }
    }
}

public class FixedPointStreamTests
{
    /// <summary>Values at the edges of what a stream carries, with the grid each is written on.</summary>
    public static TheoryData<string, float, int> Values => new()
    {
        { "map edge, right", 512f, 8 },
        { "map edge, left", -512.3f, 8 },
        { "far below the map", -10_000.7f, 8 },
        { "a position between grid points", 3.001953125f, 8 },
        { "zero", 0f, 8 },
        { "negative zero", -0f, 8 },
        { "extreme speed", 2_000f, 6 },
        { "extreme speed, backwards", -2_000f, 6 },
        { "full input", -1f, 6 },
        { "angle pi", MathF.PI, 10 },
        { "angle -pi", -MathF.PI, 10 },
        { "angle just under pi", MathF.PI - 1e-5f, 10 },
        { "tiny", 1e-9f, 24 },
        { "whole steps", 12345.6f, 0 },
        { "finest grid at its largest", 127.99f, 24 },
    };

    /// <summary>
    /// With bits = 8 a step is 1/256, so half a step is 0.001953125. The value 3.001953125 is 768.5
    /// steps, exactly midway, and may come back as either neighbour and still pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_fixed_point_value_reads_back_within_half_a_step(string name, float value, int bits)
    {
        _ = name;
        float halfStep = 0.5f / (1 << bits);
        var stream = new StateStreamWriter();
        stream.WriteFixed(value, bits);
        // The pair carries the value and its negation, so each case tests both signs on the same
        // grid.
        stream.WriteFixed(new Vector2(value, -value), bits);
        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
        float back = reader.ReadFloat();
        var pair = reader.ReadVector2();
        Assert.False(reader.HasMore);
        // Half a step, and the float's own rounding of the result.
        float tolerance = halfStep + MathF.Abs(value) * 1e-7f;
        Assert.InRange(back, value - tolerance, value + tolerance);
        Assert.InRange(pair.X, value - tolerance, value + tolerance);
        Assert.InRange(pair.Y, -value - tolerance, -value + tolerance);

        // Smaller than the full encodings (5 and 9 bytes) wherever the count of steps is small.
        double steps = Math.Abs(value) * (1L << bits);
        if (steps < 1 << 20)
        {
            Assert.True(stream.Length < 5 + 9, $"{stream.Length} bytes");
        }

        // The general codec reads and skips them too (a property or an RPC argument holding one).
        var r = new WireReader(stream.Writer.Span, ProtocolLimits.Client);
        // The general codec must hand back an ordinary float, equal to the typed read to the last
        // bit, so its caller cannot tell that the value was written on a grid. Skipping the pair
        // and reaching the end checks that its length is understood too.
        Assert.Equal(back, Assert.IsType<float>(ValueCodec.Read(ref r)));
        ValueCodec.Skip(ref r);
        r.ExpectEnd();
    }

    /// <summary>
    /// These have no usable count of steps: 1e12 on 8 bits would be 2.56e14. Equality is exact
    /// here, with no tolerance, and the vector shows that one such component is enough to need care
    /// even when the other, 1, fits the grid.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e12f)]
    public void A_value_off_the_grid_travels_in_full(float value)
    {
        var stream = new StateStreamWriter();
        stream.WriteFixed(value, 8);
        stream.WriteFixed(new Vector2(1, value), 8);
        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
        Assert.Equal(value, reader.ReadFloat());
        Assert.Equal(new Vector2(1, value), reader.ReadVector2());
    }

    /// <summary>
    /// The values are chosen to lie on the grid, 1.25 being 20 steps of 1/16, so the fixed form
    /// loses nothing and both forms can be compared exactly.
    /// </summary>
    [Fact]
    public void A_reader_takes_full_and_fixed_values_alike_and_refuses_a_bad_grid()
    {
        var stream = new StateStreamWriter();
        stream.Write(1.25f);
        stream.WriteFixed(1.25f, 4);
        stream.Write(new Vector2(1, 2));
        stream.WriteFixed(new Vector2(1, 2), 4);
        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
        Assert.Equal(1.25f, reader.ReadFloat());
        Assert.Equal(1.25f, reader.ReadFloat());
        Assert.Equal(new Vector2(1, 2), reader.ReadVector2());
        Assert.Equal(new Vector2(1, 2), reader.ReadVector2());
        // The number of bits may run from 0 to MaxFixedBits; one past either end is refused, for
        // the float and the vector overload in turn.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteFixed(1f, ValueCodec.MaxFixedBits + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteFixed(Vector2.One, -1));

        // A fixed float where a vector is expected, and the reverse, are refused like any other type.
        var mixed = new StateStreamWriter();
        mixed.WriteFixed(1f, 4);
        var wrong = new StateStreamReader();
        wrong.Load(mixed.Writer.Span);
        Assert.Throws<DecodeException>(() => wrong.ReadVector2());
    }
}

public class StreamPhaseTests
{
    [Fact]
    public void Rooms_get_phases_of_their_own_spread_over_the_tick()
    {
        // The phase comes from the room's name alone, so these 400 fixed names give a repeatable
        // sample.
        var phases = Enumerable.Range(0, 400).Select(i => NetworkClient.PhaseOf($"room {i}")).ToList();
        // A phase is a fraction of the tick and must stay below 1; a value of 1 would also land in
        // an eleventh group below.
        Assert.All(phases, p => Assert.InRange(p, 0, 0.9999999));
        Assert.Equal(NetworkClient.PhaseOf("room 7"), NetworkClient.PhaseOf("room 7"));
        // Spread: every tenth of the tick holds some of the rooms, none more than a fifth of them.
        var tenths = phases.GroupBy(p => (int)(p * 10)).ToDictionary(g => g.Key, g => g.Count());
        // A tenth without rooms forms no group at all, so the bounds on the next line would miss
        // it; the number of groups is what catches it. An even spread would put 40 rooms in each.
        Assert.Equal(10, tenths.Count);
        Assert.All(tenths.Values, n => Assert.InRange(n, 10, 80));
    }
}
