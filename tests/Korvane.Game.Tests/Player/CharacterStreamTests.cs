/*
 * Writes character states with a CharacterStreamSender into a byte buffer and reads them back with
 * a CharacterStreamReceiver, to pin down how precisely they survive and what happens when packets
 * are lost, left out or cut short. RoundTrip sends one keyframe through a new sender and receiver,
 * so its states do not affect one another. The later tests keep one sender and receiver across
 * several packets, because there the result depends on what went before. A Write changes what the
 * sender does next even when its bytes are never delivered, so the order of calls matters.
 */
using System.Numerics;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public class CharacterStreamTests
{
    /// <summary>
    /// Half a grid step, the farthest a value can lie from its nearest grid point.
    /// </summary>
    private const float PositionError = 0.5f / CharacterStream.PositionScale;
    /// <summary>
    /// Half of one angle step: a full turn of 2π split into AngleSteps parts, then halved.
    /// </summary>
    private const float AngleError = MathF.PI / CharacterStream.AngleSteps;
    private const float DistanceError = 0.5f / CharacterStream.AimDistanceScale;

    /// <summary>
    /// Positions at the maps' edges and far outside them, aim directions around ±π and straight up and
    /// down, aim distances from nothing to beyond the farthest sent, inputs of keys and sticks, and the
    /// state before at the fastest a character moves (40 units a second) and across a portal.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, float, Vector2> States => new()
    {
        // name, position, aim angle, aim distance, input, previous offset
        { "origin, aim right", new Vector2(0, 0), 0, 5, 0, Vector2.Zero },
        { "left bottom edge of the widest map", new Vector2(-32.001f, -12.4f), MathF.PI - 1e-4f, 7.3f, 1, new Vector2(0.5f, 0) },
        { "right top edge", new Vector2(64.123f, 36.77f), -MathF.PI + 1e-4f, 12, -1, new Vector2(-0.5f, 0.25f) },
        { "aim exactly at pi", new Vector2(3, 4), MathF.PI, 2, 0.5f, Vector2.Zero },
        { "aim exactly at minus pi", new Vector2(3, 4), -MathF.PI, 2, -0.33f, Vector2.Zero },
        { "aim straight up", new Vector2(-7.5f, 1), MathF.PI / 2, 0.3f, 0.001f, Vector2.Zero },
        { "aim straight down", new Vector2(-7.5f, 1), -MathF.PI / 2, 30, -0.999f, Vector2.Zero },
        { "farthest aim distance sent", new Vector2(1, 1), 1, CharacterStream.MaxAimDistance, 0, Vector2.Zero },
        { "falling far below the map", new Vector2(10, -480.3f), -2, 4, 0, new Vector2(0, 2.5f) },
        { "fastest run, one tick before", new Vector2(20, 2), 0.5f, 6, 1, new Vector2(-2.5f, 0) },
        { "fastest fall, one tick before", new Vector2(-3, 8), 2.5f, 6, 0, new Vector2(0, 2.5f) },
        { "across the map through a portal", new Vector2(-30, 20), -1, 3, 1, new Vector2(60, -25) },
        { "just inside the grid", new Vector2(511.9f, -511.9f), 0.1f, 1, 0, new Vector2(-0.1f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_state_comes_back_within_the_stated_error(string name, Vector2 position, float aimAngle, float aimDistance, float input, Vector2 previousOffset)
    {
        // The name only labels the case in the test results.
        _ = name;
        // The flags follow from the row, so the table covers both values of each. The portal's
        // offset (60, -25) is 65 units long, above 10, and counts as a teleport; the fastest fall,
        // at 2.5, does not.
        var sent = new CharacterState
        {
            Position = position,
            Aim = position + (new Vector2(MathF.Cos(aimAngle), MathF.Sin(aimAngle)) * aimDistance),
            Moving = input != 0,
            Falling = previousOffset.Y > 0,
            Input = input,
            Teleports = 9,
            HasPrevious = true,
            PreviousPosition = position + previousOffset,
            PreviousAge = 0.0625f,
            TeleportedSincePrevious = previousOffset.Length() > 10,
            TimeOffset = (((position.X % 0.05f) + 0.05f) % 0.05f) - 0.025f,   // somewhere in -25 … 25 ms
        };

        var back = RoundTrip(sent);

        Assert.InRange(back.Position.X - position.X, -PositionError, PositionError);
        Assert.InRange(back.Position.Y - position.Y, -PositionError, PositionError);
        // Measured from the decoded position, as the sent aim was built from the sent one, so the
        // rounding of the position is not counted again as an aim error.
        var aim = back.Aim - back.Position;
        // The remainder brings the difference into -π … π. An aim sent at π and read back at -π is
        // then 0 off, not 2π.
        float angleOff = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(aim.Y, aim.X) - aimAngle, 2 * MathF.PI));
        // The extra hundredth leaves room for float rounding in the trigonometry.
        Assert.True(angleOff <= AngleError * 1.01f, $"aim direction off by {angleOff} rad");
        Assert.InRange(aim.Length() - aimDistance, -DistanceError, DistanceError);
        // Half a step of 1/127, so a stick at -0.33 may come back about 0.004 away.
        Assert.InRange(back.Input - input, -0.5f / 127, 0.5f / 127);
        Assert.Equal(sent.Moving, back.Moving);
        Assert.Equal(sent.Falling, back.Falling);
        Assert.True(back.HasPrevious);
        // Twice the error allowed for the position itself, which leaves room for two roundings.
        Assert.InRange(back.PreviousPosition.X - sent.PreviousPosition.X, -PositionError * 2, PositionError * 2);
        Assert.InRange(back.PreviousPosition.Y - sent.PreviousPosition.Y, -PositionError * 2, PositionError * 2);
        // 0.0625 is 1/16, which a float holds exactly, so equality can be asked for here.
        Assert.Equal(0.0625f, back.PreviousAge);
        Assert.Equal(sent.TeleportedSincePrevious, back.TeleportedSincePrevious);
        Assert.InRange(back.TimeOffset - sent.TimeOffset, -0.0005f, 0.0005f);
    }

    [Fact]
    public void Keys_come_back_exactly_and_what_is_off_the_grid_in_full_or_at_the_farthest_distance()
    {
        foreach (float input in new[] { -1f, 0f, 1f })
        {
            // These are whole multiples of the 1/127 step (-127, 0 and 127 of them), so no
            // rounding error is accepted, unlike for stick values.
            Assert.Equal(input, RoundTrip(new CharacterState { Position = Vector2.One, Input = input }).Input);
        }

        // Beyond the grid the position travels as full floats, exactly (and without the state before).
        var far = new CharacterState { Position = new Vector2(1e4f, -2e6f), Aim = new Vector2(1e4f, -2e6f + 3), HasPrevious = true, PreviousPosition = new Vector2(1e4f, -2e6f), PreviousAge = 0.06f };
        var back = RoundTrip(far);
        Assert.Equal(far.Position, back.Position);
        Assert.False(back.HasPrevious);

        // An aim point further than the farthest distance comes back in the same direction at that distance.
        var wide = RoundTrip(new CharacterState { Position = Vector2.Zero, Aim = new Vector2(0, 500) });
        Assert.Equal(CharacterStream.MaxAimDistance, wide.Aim.Y, 3);
        Assert.Equal(0, wide.Aim.X, 3);

        // A time offset beyond what travels comes back at its end.
        Assert.Equal(-0.032f, RoundTrip(new CharacterState { Position = Vector2.One, TimeOffset = -0.5f }).TimeOffset, 4);
        Assert.Equal(0.031f, RoundTrip(new CharacterState { Position = Vector2.One, TimeOffset = 0.2f }).TimeOffset, 4);

        // A previous state too old to be of use is left out.
        Assert.False(RoundTrip(new CharacterState { Position = Vector2.One, HasPrevious = true, PreviousPosition = Vector2.One, PreviousAge = 0.4f }).HasPrevious);
    }

    [Fact]
    public void A_receiver_that_misses_the_keyframe_keeps_its_aim_until_the_next_and_never_loses_the_position()
    {
        // Both live through the whole test: packets between keyframes lean on the last keyframe,
        // which the sender and the receiver each have to remember.
        var sender = new CharacterStreamSender();
        var receiver = new CharacterStreamReceiver();
        var buffer = new byte[CharacterStream.MaxBytes];
        var aimLeft = new Vector2(-5, 0);
        var aimUp = new Vector2(0, 5);

        // The aim is a fixed offset from the moving position, so as seen from the character it
        // stays the same until the owner turns.
        CharacterState At(float x, Vector2 aimOffset) => new() { Position = new Vector2(x, 1), Aim = new Vector2(x, 1) + aimOffset, Input = 1, Moving = true };

        // Writes with the shared sender and hands the bytes straight to the shared receiver.
        // Calling sender.Write without it stands for a packet that got lost.
        bool Deliver(CharacterState s, bool keyframe, out CharacterState got, out bool aimKnown)
        {
            int n = sender.Write(buffer, s, keyframe);
            Assert.True(n > 0);
            return receiver.Read(buffer.AsSpan(0, n), out got, out aimKnown, out _);
        }

        // Keyframe with the aim to the left, then packets that leave the aim to it.
        Assert.True(Deliver(At(0, aimLeft), keyframe: true, out var got, out bool known));
        Assert.True(known);
        // These two packets are only measured and never delivered. The second is a keyframe, so
        // from here on the sender is already ahead of what the receiver knows.
        int deltaBytes = sender.Write(buffer, At(0.5f, aimLeft), keyframe: false);
        int keyframeBytes = sender.Write(new byte[CharacterStream.MaxBytes], At(1, aimLeft), keyframe: true);
        Assert.True(deltaBytes < keyframeBytes, $"a packet after the keyframe ({deltaBytes} B) is smaller than a keyframe ({keyframeBytes} B)");

        // The owner turns to aim up at a keyframe this receiver never gets.
        Assert.True(sender.Write(buffer, At(1.5f, aimUp), keyframe: true) > 0);
        // Four packets, x = 2 to 3.5. Each is accepted and gives its position, while the aim stays
        // unknown because its keyframe never arrived.
        for (float x = 2; x < 4; x += 0.5f)
        {
            Assert.True(Deliver(At(x, aimUp), keyframe: false, out got, out known));
            Assert.False(known);                                   // it built on the keyframe that was lost
            Assert.True(receiver.MissedBase);
            Assert.Equal(x, got.Position.X, 3);                    // the motion never waits for it
        }

        // The next keyframe brings it back.
        Assert.True(Deliver(At(4, aimUp), keyframe: true, out got, out known));
        Assert.True(known);
        Assert.False(receiver.MissedBase);
        Assert.True(Vector2.Distance(got.Aim - got.Position, aimUp) < 0.13f, $"aim {got.Aim}");
        // A packet that is not a keyframe has a known aim again, which shows that the receiver
        // took the new keyframe as its base.
        Assert.True(Deliver(At(4.5f, aimUp), keyframe: false, out got, out known));
        Assert.True(known);
    }

    [Fact]
    public void A_character_at_rest_sends_only_keyframes_after_a_few_repeats_and_says_so_when_it_moves_again()
    {
        var sender = new CharacterStreamSender();
        var receiver = new CharacterStreamReceiver();
        var buffer = new byte[CharacterStream.MaxBytes];
        var rest = new CharacterState { Position = new Vector2(3, 1), Aim = new Vector2(6, 1) };
        var lengths = new List<int>();
        for (int tick = 0; tick < 16; tick++)
        {
            // The identical state goes in each time, with keyframes due at ticks 0 and 8.
            lengths.Add(sender.Write(buffer, rest, keyframe: tick % 8 == 0));
        }

        // The first state, the same again twice (so one lost packet does not leave a copy moving), then
        // nothing but the keyframe.
        Assert.All(lengths.Take(CharacterStreamSender.RestRepeats + 1), n => Assert.True(n > 0));
        // After Skip the index starts at 0 again, so adding RestRepeats + 1 turns it back into the
        // tick. With two repeats, ticks 3 to 7 and 9 to 15 must write nothing; tick 8 is left out
        // because its keyframe is checked on the next line.
        Assert.All(lengths.Skip(CharacterStreamSender.RestRepeats + 1).Where((_, i) => i + CharacterStreamSender.RestRepeats + 1 != 8), n => Assert.Equal(0, n));
        Assert.True(lengths[8] > 0);

        // This receiver was given none of the earlier packets, and this one is not a keyframe, yet
        // the position and the end of the quiet spell must both come across.
        int moved = sender.Write(buffer, rest with { Position = new Vector2(3.2f, 1) }, keyframe: false);
        Assert.True(moved > 0);
        Assert.True(receiver.Read(buffer.AsSpan(0, moved), out var got, out _, out _));
        Assert.True(receiver.AfterQuiet);
        Assert.Equal(3.2f, got.Position.X, 2);
    }

    [Fact]
    public void Teleport_counts_carry_on_past_the_bits_that_travel_and_a_short_record_is_refused()
    {
        var sender = new CharacterStreamSender();
        var receiver = new CharacterStreamReceiver();
        var buffer = new byte[CharacterStream.MaxBytes];
        int first = 0;
        // Nine packets with counts 5, 8, 11 and so on up to 29.
        for (int teleports = 5; teleports < 30; teleports += 3)
        {
            int n = sender.Write(buffer, new CharacterState { Position = new Vector2(teleports, 1), Teleports = teleports }, keyframe: true);
            Assert.True(receiver.Read(buffer.AsSpan(0, n), out var got, out _, out _));
            // The receiver's count need not start at the sender's number, as only some bits
            // travel. Only the growth since the first packet is compared: 11 sent must read as 6
            // more than the first.
            first = teleports == 5 ? got.Teleports : first;
            Assert.Equal(teleports - 5, got.Teleports - first);
        }

        // An aim and a previous state are included so that the cuts below also fall inside those
        // optional parts.
        int length = sender.Write(buffer, new CharacterState { Position = new Vector2(2, 2), Aim = new Vector2(9, 9), HasPrevious = true, PreviousPosition = new Vector2(1, 2), PreviousAge = 0.06f }, keyframe: true);
        for (int cut = 0; cut < length; cut++)
        {
            // A new receiver for each cut, so nothing remembered from an earlier record can stand
            // in for the missing bytes. A cut of 0 is the empty record.
            Assert.False(new CharacterStreamReceiver().Read(buffer.AsSpan(0, cut), out _, out _, out _), $"a record cut to {cut} bytes was read");
        }
    }

    private static CharacterState RoundTrip(CharacterState state)
    {
        var buffer = new byte[CharacterStream.MaxBytes];
        int n = new CharacterStreamSender().Write(buffer, state, keyframe: true);
        // A length of 0 means that nothing was sent, which would leave no state to read back.
        Assert.InRange(n, 1, CharacterStream.MaxBytes);
        Assert.True(new CharacterStreamReceiver().Read(buffer.AsSpan(0, n), out var back, out bool aimKnown, out bool inputKnown));
        Assert.True(aimKnown && inputKnown);
        return back;
    }
}
