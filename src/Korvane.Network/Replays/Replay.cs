using System.Buffers.Binary;
using Korvane.Network.Protocol;

namespace Korvane.Network.Replays;

/// <summary>A replay file that cannot be read, with a message meant for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>What a replay says about itself, readable without the rest of the file (the replay list shows it).</summary>
public sealed record ReplayHeader
{
    /// <summary>Format of the file; files of a newer format are refused rather than misread.</summary>
    public int FormatVersion { get; init; } = Replay.CurrentFormatVersion;

    /// <summary>Wire protocol of the recorded messages (<see cref="WireProtocol.Version"/> when recorded).</summary>
    public int WireVersion { get; init; } = WireProtocol.Version;

    /// <summary>Game version of the client that recorded it.</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>When the recording began (the recording machine's clock).</summary>
    public DateTimeOffset RecordedAt { get; init; }

    public string RoomName { get; init; } = "";

    /// <summary>Name of the map played, as the game gave it.</summary>
    public string Map { get; init; } = "";

    /// <summary>The participants at the start, in the order the game gave them.</summary>
    public IReadOnlyList<string> Roster { get; init; } = [];

    /// <summary>Server time of the first recorded message.</summary>
    public double StartTime { get; init; }

    /// <summary>Server time of the last recorded message.</summary>
    public double EndTime { get; init; }

    public double Duration => Math.Max(0, EndTime - StartTime);
}

/// <summary>One message of the room as the recording client received it, at its server time.</summary>
public readonly record struct ReplayEntry(double Time, byte[] Message);

/// <summary>
/// The room as a spectator joining at <see cref="Time"/> would have received it (the room, its players,
/// its live objects), so that playback can start there instead of at the beginning; entries from
/// <see cref="EntryIndex"/> on follow it.
/// </summary>
public sealed record ReplayKeyframe(double Time, int EntryIndex, IReadOnlyList<byte[]> Messages);

/// <summary>
/// A recorded room: a header, the room's messages in the order the client handled them, and keyframes.
/// The file is "KVRP", the format version (uint16), then three length-prefixed sections (header, entries,
/// keyframes) and a CRC-32 of everything before it; all integers little-endian.
/// </summary>
public sealed class Replay
{
    public const int CurrentFormatVersion = 2;

    /// <summary>Usual file name extension.</summary>
    public const string Extension = ".kvreplay";

    private static ReadOnlySpan<byte> Magic => "KVRP"u8;

    private static readonly ProtocolLimits FileLimits = ProtocolLimits.Client with { MaxMessageBytes = int.MaxValue, MaxListCount = 1 << 20 };

    public Replay(ReplayHeader header, IReadOnlyList<ReplayEntry> entries, IReadOnlyList<ReplayKeyframe> keyframes)
    {
        Header = header;
        Entries = entries;
        Keyframes = keyframes;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<ReplayEntry> Entries { get; }

    /// <summary>Keyframes by time, earliest first.</summary>
    public IReadOnlyList<ReplayKeyframe> Keyframes { get; }

    public byte[] ToBytes()
    {
        var w = new WireWriter(64 * 1024);
        w.WriteBytes(Magic);
        w.WriteUInt16(CurrentFormatVersion);
        Section(w, s => WriteHeader(s, Header));
        Section(w, s =>
        {
            s.WriteVarUInt((uint)Entries.Count);
            double previous = Header.StartTime;
            foreach (var e in Entries)
            {
                // Times go as microseconds after the previous entry: a few bytes instead of eight.
                uint delta = (uint)Math.Clamp(Math.Round((e.Time - previous) * 1e6), 0, uint.MaxValue);
                s.WriteVarUInt(delta);
                previous += delta / 1e6;
                s.WriteVarUInt((uint)e.Message.Length);
                s.WriteBytes(e.Message);
            }
        });
        Section(w, s =>
        {
            s.WriteVarUInt((uint)Keyframes.Count);
            foreach (var k in Keyframes)
            {
                s.WriteDouble(k.Time);
                s.WriteVarUInt((uint)k.EntryIndex);
                s.WriteVarUInt((uint)k.Messages.Count);
                foreach (var m in k.Messages)
                {
                    s.WriteVarUInt((uint)m.Length);
                    s.WriteBytes(m);
                }
            }
        });
        w.WriteUInt32(Crc32.Compute(w.Span));
        return w.Span.ToArray();
    }

    public void Save(string path)
    {
        string temp = path + ".part";
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a whole replay; throws <see cref="ReplayFormatException"/> with a message for the player.</summary>
    public static Replay Load(string path) => Parse(ReadFile(path));

    /// <summary>Reads only the header (for lists of replays); throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayHeader LoadHeader(string path) => ParseHeaderOnly(ReadFile(path));

    private static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"the replay file cannot be read: {e.Message}");
        }
    }

    public static ReplayHeader ParseHeaderOnly(ReadOnlySpan<byte> file)
    {
        int version = CheckStart(file);
        int at = 6;
        var header = ReadSection(file, ref at, "header");
        return DecodeSection(header, "header", (ref WireReader r) => ReadHeader(ref r, version));
    }

    public static Replay Parse(ReadOnlySpan<byte> file)
    {
        int version = CheckStart(file);
        int at = 6;
        var headerBytes = ReadSection(file, ref at, "header");
        var entryBytes = ReadSection(file, ref at, "messages");
        var keyBytes = ReadSection(file, ref at, "keyframes");
        if (file.Length - at < 4)
        {
            throw new ReplayFormatException($"the replay file is cut short: it ends after {file.Length} bytes, before its checksum");
        }
        if (file.Length - at > 4)
        {
            throw new ReplayFormatException($"the replay file is damaged: {file.Length - at - 4} stray bytes after its end");
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
        if (stored != Crc32.Compute(file[..at]))
        {
            throw new ReplayFormatException("the replay file is damaged: its checksum does not match its contents");
        }
        var header = DecodeSection(headerBytes, "header", (ref WireReader r) => ReadHeader(ref r, version));
        if (header.WireVersion != WireProtocol.Version)
        {
            // The messages would be read with another protocol's rules: refused rather than misread.
            throw new ReplayFormatException($"this replay was recorded with network protocol {header.WireVersion}; this version of Korvane speaks protocol {WireProtocol.Version}");
        }
        var entries = DecodeSection(entryBytes, "messages", (ref WireReader r) =>
        {
            int n = r.ReadCount(int.MaxValue, "messages");
            var list = new List<ReplayEntry>(Math.Min(n, 1 << 16));
            double time = header.StartTime;
            for (int i = 0; i < n; i++)
            {
                time += r.ReadVarUInt() / 1e6;
                int length = r.ReadCount(r.Remaining, "message");
                var message = r.Rest[..length].ToArray();
                r.Skip(length);
                if (message.Length == 0)
                {
                    throw new DecodeException(DecodeError.BadValue, $"message {i} is empty");
                }
                list.Add(new ReplayEntry(time, message));
            }
            return list;
        });
        var keyframes = DecodeSection(keyBytes, "keyframes", (ref WireReader r) =>
        {
            int n = r.ReadCount(int.MaxValue, "keyframes");
            var list = new List<ReplayKeyframe>();
            for (int i = 0; i < n; i++)
            {
                double time = r.ReadDouble();
                int index = (int)r.ReadVarUInt();
                if (index > entries.Count || (list.Count > 0 && time < list[^1].Time))
                {
                    throw new DecodeException(DecodeError.BadValue, $"keyframe {i} points outside the messages");
                }
                int m = r.ReadCount(int.MaxValue, "keyframe messages");
                var messages = new byte[m][];
                for (int j = 0; j < m; j++)
                {
                    int length = r.ReadCount(r.Remaining, "keyframe message");
                    messages[j] = r.Rest[..length].ToArray();
                    r.Skip(length);
                }
                list.Add(new ReplayKeyframe(time, index, messages));
            }
            return list;
        });
        return new Replay(header, entries, keyframes);
    }

    private static int CheckStart(ReadOnlySpan<byte> file)
    {
        if (file.Length < 6)
        {
            throw new ReplayFormatException(file.Length == 0 ? "the replay file is empty" : $"the replay file is cut short: {file.Length} bytes");
        }
        if (!file[..4].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("this is not a Korvane replay file");
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version > CurrentFormatVersion)
        {
            throw new ReplayFormatException($"this replay was made by a newer version of Korvane (replay format {version}; this version reads format {CurrentFormatVersion})");
        }
        if (version < 1)
        {
            throw new ReplayFormatException($"this replay's format ({version}) is not one Korvane ever wrote");
        }
        if (version < CurrentFormatVersion)
        {
            throw new ReplayFormatException($"this replay was made by an older version of Korvane (replay format {version}; this version reads format {CurrentFormatVersion})");
        }
        return version;
    }

    private static ReadOnlySpan<byte> ReadSection(ReadOnlySpan<byte> file, ref int at, string what)
    {
        if (file.Length - at < 4)
        {
            throw new ReplayFormatException($"the replay file is cut short: it ends after {file.Length} bytes, before its {what}");
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
        at += 4;
        if (length > file.Length - at)
        {
            throw new ReplayFormatException($"the replay file is cut short: its {what} need {length} bytes, {file.Length - at} are left");
        }
        var section = file.Slice(at, (int)length);
        at += (int)length;
        return section;
    }

    private delegate T SectionReader<T>(ref WireReader r);

    private static T DecodeSection<T>(ReadOnlySpan<byte> bytes, string what, SectionReader<T> read)
    {
        try
        {
            var r = new WireReader(bytes, FileLimits);
            var value = read(ref r);
            r.ExpectEnd();
            return value;
        }
        catch (DecodeException e)
        {
            throw new ReplayFormatException($"the replay file is damaged: its {what} cannot be read ({e.Message})");
        }
    }

    private static void Section(WireWriter w, Action<WireWriter> body)
    {
        var s = new WireWriter(1024);
        body(s);
        w.WriteUInt32((uint)s.Length);
        w.WriteBytes(s.Span);
    }

    private static void WriteHeader(WireWriter w, ReplayHeader h)
    {
        w.WriteByte((byte)h.WireVersion);
        w.WriteString(h.GameVersion);
        w.WriteUInt64((ulong)h.RecordedAt.ToUnixTimeMilliseconds());
        w.WriteString(h.RoomName);
        w.WriteString(h.Map);
        w.WriteStringList(h.Roster);
        w.WriteDouble(h.StartTime);
        w.WriteDouble(h.EndTime);
    }

    private static ReplayHeader ReadHeader(ref WireReader r, int version) => new()
    {
        FormatVersion = version,
        WireVersion = r.ReadByte(),
        GameVersion = r.ReadString(),
        RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Min(r.ReadUInt64(), 253402300799999UL)),
        RoomName = r.ReadString(),
        Map = r.ReadString(),
        Roster = r.ReadStringList(r.Limits.MaxStringBytes),
        StartTime = r.ReadDouble(),
        EndTime = r.ReadDouble(),
    };
}

/// <summary>CRC-32 (IEEE), for telling a damaged replay from a good one.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }
}
