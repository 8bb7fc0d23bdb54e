using System.Numerics;

namespace Korvane.Player;

/// <summary>What a character's owner streams each tick, as the owner knows it and as a copy reads it back.</summary>
public struct CharacterState
{
    /// <summary>The body's position; the origin when the character has no body (dead).</summary>
    public Vector2 Position;

    /// <summary>The aim point, in the world.</summary>
    public Vector2 Aim;

    public bool Moving;

    public bool Falling;

    /// <summary>Horizontal move input, −1 … 1.</summary>
    public float Input;

    /// <summary>Teleports so far (portals): a change between two states is a jump, not a slide.</summary>
    public int Teleports;

    /// <summary>Whether the state one tick before travels too (it covers a lost packet).</summary>
    public bool HasPrevious;

    public Vector2 PreviousPosition;

    /// <summary>How long before this state the previous one was, seconds.</summary>
    public float PreviousAge;

    /// <summary>The character teleported between the previous state and this one.</summary>
    public bool TeleportedSincePrevious;

    /// <summary>
    /// When the owner draws this position, relative to the packet's send time (seconds, −0.032 … 0.031):
    /// the body moves in fixed steps and is drawn a step behind, so its position at the moment of
    /// writing belongs to a moment a little earlier or later.
    /// </summary>
    public float TimeOffset;
}

/// <summary>
/// The character stream's packed record: about 10 bytes where one tagged value a field took 26. Every
/// packet carries the position in full (so motion never waits for a lost packet's successor) and the
/// state one tick before as a small offset. The aim and the move input change far less often: a
/// keyframe carries them, and the packets after it carry each only when it differs from the keyframe's,
/// naming the keyframe they build on. A receiver that missed that keyframe keeps its own aim and input
/// until the next keyframe, half a second later at most.
/// </summary>
/// <remarks>
/// Errors, each within half a step: position 1/512 unit per axis within ±512 units of the origin (sent
/// as full floats outside that, and exactly); the previous position the same; the aim's direction from
/// the position π/1024 rad; its distance 1/8 unit up to 63.75 units (further aim points come back at
/// that distance in the same direction); the move input 1/254 (exact at −1, 0 and 1); the previous
/// state's age 1/4096 s (a previous state 250 ms old or older is not sent); the state's time offset
/// half a millisecond within −32 … 31 ms.
/// </remarks>
public static class CharacterStream
{
    /// <summary>Longest record, bytes.</summary>
    public const int MaxBytes = 24;

    /// <summary>Position steps per unit.</summary>
    public const float PositionScale = 256;

    /// <summary>Largest |coordinate| sent on the grid; beyond it positions go as full floats.</summary>
    public const float GridRange = 511.99f;

    /// <summary>Steps of the aim's direction in a turn.</summary>
    public const int AngleSteps = 1024;

    /// <summary>Aim distance steps per unit.</summary>
    public const float AimDistanceScale = 4;

    /// <summary>Farthest aim distance sent, units.</summary>
    public const float MaxAimDistance = 255 / AimDistanceScale;

    /// <summary>Steps of the previous state's age in a second (a stream tick of 1/16 s is 128 of them).</summary>
    public const float AgeScale = 2048;

    /// <summary>Number of keyframes a packet can tell apart (the keyframe number wraps at this).</summary>
    public const int KeyframeNumbers = 8;

    internal static int Grid(float v) => (int)MathF.Round(v * PositionScale);

    /// <summary>A state's time offset in whole milliseconds, −32 … 31.</summary>
    internal static int OffsetSteps(float seconds) => float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Round(seconds * 1000), -32, 31) : 0;

    internal static bool OnGrid(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= GridRange && MathF.Abs(p.Y) <= GridRange;

    internal static Vector2 FromGrid(int x, int y) => new(x / PositionScale, y / PositionScale);

    /// <summary>The aim as quantised direction and distance from <paramref name="position"/>.</summary>
    internal static (int Angle, int Distance) QuantiseAim(Vector2 position, Vector2 aim)
    {
        var d = aim - position;
        float length = d.Length();
        if (!float.IsFinite(length) || length == 0)
        {
            return (0, 0);
        }

        int angle = (int)MathF.Round(MathF.Atan2(d.Y, d.X) * AngleSteps / (2 * MathF.PI));
        angle = ((angle % AngleSteps) + AngleSteps) % AngleSteps;
        int distance = (int)MathF.Min(255, MathF.Round(length * AimDistanceScale));
        return (angle, distance);
    }

    internal static Vector2 Aim(Vector2 position, (int Angle, int Distance) q)
    {
        float a = q.Angle * 2 * MathF.PI / AngleSteps;
        return position + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * (q.Distance / AimDistanceScale));
    }

    /// <summary>The move input as a 2-bit code (0, +1, −1, other) and, for "other", a signed byte of 1/127 steps.</summary>
    internal static (int Code, int Value) QuantiseInput(float input)
    {
        if (input == 0 || !float.IsFinite(input))
        {
            return (0, 0);
        }

        if (input == 1)
        {
            return (1, 0);
        }

        if (input == -1)
        {
            return (2, 0);
        }

        int v = (int)MathF.Round(Math.Clamp(input, -1, 1) * 127);
        return v == 0 ? (0, 0) : v == 127 ? (1, 0) : v == -127 ? (2, 0) : (3, v);
    }

    internal static float Input((int Code, int Value) q) => q.Code switch
    {
        1 => 1,
        2 => -1,
        3 => q.Value / 127f,
        _ => 0,
    };
}

/// <summary>
/// The owner's side of a character stream: remembers the last keyframe (what later packets build on)
/// and what it sent last, so a character that stands still sends nothing between keyframes.
/// </summary>
public sealed class CharacterStreamSender
{
    /// <summary>Times a standing state is sent again after its first packet before going quiet (so a lost packet does not leave a copy moving).</summary>
    public const int RestRepeats = 2;

    /// <summary>Bits of the previous state's age.</summary>
    internal const int AgeBits = 9;

    private int keyframe = -1;
    private (int Angle, int Distance) keyframeAim;
    private (int Code, int Value) keyframeInput;
    private Quantised last;
    private bool hasLast;
    private int repeats;
    private bool quiet;

    /// <summary>Packets written so far.</summary>
    public int Written { get; private set; }

    /// <summary>Ticks on which nothing was written because the character stood still.</summary>
    public int Skipped { get; private set; }

    /// <summary>
    /// Writes <paramref name="state"/> into <paramref name="into"/> (at least <see cref="CharacterStream.MaxBytes"/>
    /// long) and returns its length: whole when <paramref name="keyframe"/>, else what changed since the last
    /// keyframe. Returns 0 (send nothing) for a state already repeated <see cref="RestRepeats"/> times running.
    /// </summary>
    public int Write(Span<byte> into, in CharacterState state, bool keyframe)
    {
        var q = Quantised.Of(state);
        keyframe |= this.keyframe < 0;
        bool same = hasLast && q.Equals(last);
        repeats = same ? repeats + 1 : 0;
        if (!keyframe && same && repeats > RestRepeats)
        {
            quiet = true;
            Skipped++;
            return 0;
        }


        bool afterQuiet = quiet;
        quiet = false;
        if (keyframe)
        {
            this.keyframe = (this.keyframe + 1) % CharacterStream.KeyframeNumbers;
            keyframeAim = q.Aim;
            keyframeInput = q.Input;
        }

        bool withAim = keyframe || q.Aim != keyframeAim;
        bool withInput = keyframe || q.Input != keyframeInput;
        bool wide = !CharacterStream.OnGrid(state.Position);

        var w = new BitWriter(into);
        w.Write(keyframe ? 1u : 0u, 1);
        w.Write((uint)this.keyframe, 3);
        w.Write(state.Moving ? 1u : 0u, 1);
        w.Write(state.Falling ? 1u : 0u, 1);
        w.Write((uint)state.Teleports & 7, 3);
        w.Write(afterQuiet ? 1u : 0u, 1);
        w.Write((uint)CharacterStream.OffsetSteps(state.TimeOffset) & 63, 6);
        w.Write(wide ? 1u : 0u, 1);
        if (wide)
        {
            w.Write(BitConverter.SingleToUInt32Bits(state.Position.X), 32);
            w.Write(BitConverter.SingleToUInt32Bits(state.Position.Y), 32);
        }
        else
        {
            w.Write((uint)q.X, 18);
            w.Write((uint)q.Y, 18);
        }

        w.Write(withAim ? 1u : 0u, 1);
        if (withAim)
        {
            w.Write((uint)q.Aim.Angle, 10);
            w.Write((uint)q.Aim.Distance, 8);
        }

        w.Write(withInput ? 1u : 0u, 1);
        if (withInput)
        {
            w.Write((uint)q.Input.Code, 2);
            if (q.Input.Code == 3)
            {
                w.Write((uint)q.Input.Value, 8);
            }
        }

        int age = (int)MathF.Round(state.PreviousAge * CharacterStream.AgeScale);
        bool withPrevious = state.HasPrevious && !wide && CharacterStream.OnGrid(state.PreviousPosition) && age is > 0 and < 1 << AgeBits;
        w.Write(withPrevious ? 1u : 0u, 1);
        if (withPrevious)
        {
            w.Write(state.TeleportedSincePrevious ? 1u : 0u, 1);
            w.Write((uint)age, AgeBits);
            w.WriteSigned(CharacterStream.Grid(state.PreviousPosition.X) - q.X);
            w.WriteSigned(CharacterStream.Grid(state.PreviousPosition.Y) - q.Y);
        }

        last = q;
        hasLast = true;
        Written++;
        return w.Length;
    }

    /// <summary>The state as the stream carries it, for telling a standing character's packets apart.</summary>
    private readonly record struct Quantised(int X, int Y, bool Wide, float WideX, float WideY, (int Angle, int Distance) Aim, (int Code, int Value) Input, bool Moving, bool Falling, int Teleports)
    {
        public static Quantised Of(in CharacterState s)
        {
            bool wide = !CharacterStream.OnGrid(s.Position);
            int x = wide ? 0 : CharacterStream.Grid(s.Position.X);
            int y = wide ? 0 : CharacterStream.Grid(s.Position.Y);
            var onGrid = wide ? s.Position : CharacterStream.FromGrid(x, y);
            return new Quantised(x, y, wide, wide ? s.Position.X : 0, wide ? s.Position.Y : 0,
                CharacterStream.QuantiseAim(onGrid, s.Aim), CharacterStream.QuantiseInput(s.Input), s.Moving, s.Falling, s.Teleports);
        }
    }
}

/// <summary>A copy's side of a character stream: the keyframe it holds, and the teleport count unwrapped.</summary>
public sealed class CharacterStreamReceiver
{
    private int keyframe = -1;
    private (int Angle, int Distance) keyframeAim;
    private (int Code, int Value) keyframeInput;
    private int teleports;
    private bool hasTeleports;

    /// <summary>Whether the last packet read built on a keyframe this receiver does not hold (its aim or input were kept).</summary>
    public bool MissedBase { get; private set; }

    /// <summary>Whether the last packet read came after its owner had sent nothing for a while (a character at rest).</summary>
    public bool AfterQuiet { get; private set; }

    /// <summary>
    /// Reads a record. <paramref name="aimKnown"/> and <paramref name="inputKnown"/> are false when the
    /// packet left that field to a keyframe this receiver never got: keep the value held. False for a
    /// record that is not a character state.
    /// </summary>
    public bool Read(ReadOnlySpan<byte> record, out CharacterState state, out bool aimKnown, out bool inputKnown)
    {
        state = default;
        aimKnown = false;
        inputKnown = false;
        var r = new BitReader(record);
        bool isKeyframe = r.Read(1) == 1;
        int number = (int)r.Read(3);
        state.Moving = r.Read(1) == 1;
        state.Falling = r.Read(1) == 1;
        int teleportLow = (int)r.Read(3);
        bool afterQuiet = r.Read(1) == 1;
        state.TimeOffset = SignExtend(r.Read(6), 6) / 1000f;
        bool wide = r.Read(1) == 1;
        int x = 0, y = 0;
        if (wide)
        {
            state.Position = new Vector2(BitConverter.UInt32BitsToSingle(r.Read(32)), BitConverter.UInt32BitsToSingle(r.Read(32)));
        }
        else
        {
            x = SignExtend(r.Read(18), 18);
            y = SignExtend(r.Read(18), 18);
            state.Position = CharacterStream.FromGrid(x, y);
        }

        (int, int)? aim = r.Read(1) == 1 ? ((int)r.Read(10), (int)r.Read(8)) : null;
        (int, int)? input = null;
        if (r.Read(1) == 1)
        {
            int code = (int)r.Read(2);
            input = (code, code == 3 ? (sbyte)(byte)r.Read(8) : 0);
        }

        if (r.Read(1) == 1)
        {
            state.HasPrevious = true;
            state.TeleportedSincePrevious = r.Read(1) == 1;
            state.PreviousAge = r.Read(CharacterStreamSender.AgeBits) / CharacterStream.AgeScale;
            int dx = r.ReadSigned();
            int dy = r.ReadSigned();
            state.PreviousPosition = CharacterStream.FromGrid(x + dx, y + dy);
        }

        if (r.Overrun || (isKeyframe && (aim is null || input is null)))
        {
            return false;
        }

        if (isKeyframe)
        {
            keyframe = number;
            keyframeAim = aim!.Value;
            keyframeInput = input!.Value;
        }

        bool baseHeld = keyframe == number;
        MissedBase = !baseHeld && (aim is null || input is null);
        AfterQuiet = afterQuiet;
        aimKnown = aim is not null || baseHeld;
        inputKnown = input is not null || baseHeld;
        if (aimKnown)
        {
            state.Aim = CharacterStream.Aim(state.Position, aim ?? keyframeAim);
        }

        if (inputKnown)
        {
            state.Input = CharacterStream.Input(input ?? keyframeInput);
        }

        // Only the low bits travel; the count is carried on from the last one seen (a copy only ever
        // compares two counts, and never sees eight teleports between two packets).
        teleports = hasTeleports ? teleports + (((teleportLow - teleports) % 8) + 8) % 8 : teleportLow;
        hasTeleports = true;
        state.Teleports = teleports;
        return true;
    }

    private static int SignExtend(uint v, int bits) => (int)(v << (32 - bits)) >> (32 - bits);
}

/// <summary>Writes bits least significant first into a span.</summary>
internal ref struct BitWriter(Span<byte> into)
{
    private readonly Span<byte> bytes = into;
    private int bit;

    /// <summary>Bytes used so far.</summary>
    public readonly int Length => (bit + 7) / 8;

    public void Write(uint value, int count)
    {
        for (int i = 0; i < count; i++, bit++)
        {
            int at = bit >> 3;
            if (bit % 8 == 0)
            {
                bytes[at] = 0;
            }

            if (((value >> i) & 1) != 0)
            {
                bytes[at] |= (byte)(1 << (bit & 7));
            }
        }
    }

    /// <summary>A signed whole number in as few bits as it needs: zig-zag, 5 bits of length, then the bits (|v| below 2^30).</summary>
    public void WriteSigned(int v)
    {
        uint z = (uint)((v << 1) ^ (v >> 31));
        int length = 32 - System.Numerics.BitOperations.LeadingZeroCount(z);
        Write((uint)Math.Min(length, 31), 5);
        Write(z, Math.Min(length, 31));
    }
}

/// <summary>Reads what <see cref="BitWriter"/> wrote; past the end it reads zeros and sets <see cref="Overrun"/>.</summary>
internal ref struct BitReader(ReadOnlySpan<byte> from)
{
    private readonly ReadOnlySpan<byte> bytes = from;
    private int bit;

    public bool Overrun { get; private set; }

    public uint Read(int count)
    {
        uint v = 0;
        for (int i = 0; i < count; i++, bit++)
        {
            int at = bit >> 3;
            if (at >= bytes.Length)
            {
                Overrun = true;
                return 0;
            }

            v |= (uint)((bytes[at] >> (bit & 7)) & 1) << i;
        }

        return v;
    }

    public int ReadSigned()
    {
        int length = (int)Read(5);
        uint z = Read(length);
        return (int)(z >> 1) ^ -(int)(z & 1);
    }
}
