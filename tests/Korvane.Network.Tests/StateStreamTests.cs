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

    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_writes_encode_as_the_general_codec_and_read_back(string name, object value)
    {
        _ = name;
        var stream = new StateStreamWriter();
        Write(stream, value);
        var general = new WireWriter();
        ValueCodec.Write(general, value);
        Assert.Equal(general.Span.ToArray(), stream.Writer.Span.ToArray());

        var reader = new StateStreamReader();
        reader.Load(stream.Writer.Span);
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
        Assert.False(reader.HasMore);
    }

    [Fact]
    public void Typed_reads_refuse_another_type_and_a_short_packet()
    {
        var stream = new StateStreamWriter();
        stream.Write(1.5f);
        stream.Write(7);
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

public class StreamPhaseTests
{
    [Fact]
    public void Rooms_get_phases_of_their_own_spread_over_the_tick()
    {
        var phases = Enumerable.Range(0, 400).Select(i => NetworkClient.PhaseOf($"room {i}")).ToList();
        Assert.All(phases, p => Assert.InRange(p, 0, 0.9999999));
        Assert.Equal(NetworkClient.PhaseOf("room 7"), NetworkClient.PhaseOf("room 7"));
        // Spread: every tenth of the tick holds some of the rooms, none more than a fifth of them.
        var tenths = phases.GroupBy(p => (int)(p * 10)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(10, tenths.Count);
        Assert.All(tenths.Values, n => Assert.InRange(n, 10, 80));
    }
}
