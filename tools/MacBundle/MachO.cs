/*
 * Finds its way through a Mach-O file by offsets into the caller's array. Parse walks the load
 * commands once, noting each segment and the signature command, and throws when a command does not
 * fit. CodeSignature then uses the noted command offsets to patch sizes in a copy. Parse takes
 * thin files only, so a universal file goes through Thin first.
 */
using System.Buffers.Binary;

namespace Atelier.Packaging;

/// <summary>
/// The parts of a 64-bit Mach-O file the signature touches: its load commands, its segments,
/// and where its code signature lies. Universal ("fat") files are a table of such files, one per
/// processor; <see cref="Thin"/> takes one out as it stands.
/// </summary>
public sealed class MachO
{
    public const uint Magic64 = 0xfeedfacf;
    public const int CpuArm64 = 0x0100000c;
    public const int CpuX86_64 = 0x01000007;
    public const uint LcSegment64 = 0x19, LcCodeSignature = 0x1d;
    public const int HeaderSize = 32;

    /// <summary>
    /// CommandOffset is where the segment's load command starts in the file, so a field can be
    /// rewritten in place: the file size, for one, is at CommandOffset + 48.
    /// </summary>
    public readonly record struct Segment(string Name, int CommandOffset, ulong VmAddr, ulong VmSize, ulong FileOff, ulong FileSize);

    private MachO(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }
    public int CpuType { get; private set; }
    public uint FileType { get; private set; }
    public int CommandsEnd { get; private set; }
    public List<Segment> Segments { get; } = new();
    /// <summary>Where LC_CODE_SIGNATURE is among the load commands; -1 without one.</summary>
    public int SignatureCommand { get; private set; } = -1;
    /// <summary>
    /// Read from Bytes at each call, so it follows any change made to the array after parsing.
    /// </summary>
    public uint SignatureOffset => SignatureCommand < 0 ? 0 : U32(Bytes, SignatureCommand + 8);
    public uint SignatureSize => SignatureCommand < 0 ? 0 : U32(Bytes, SignatureCommand + 12);

    /// <summary>
    /// The cast to a nullable makes a missing name give null and not a Segment of zeros, which the
    /// callers' ?? throw depends on. The first of two segments with one name wins.
    /// </summary>
    public Segment? this[string name] => Segments.Where(s => s.Name == name).Select(s => (Segment?)s).FirstOrDefault();

    public static bool IsFat(ReadOnlySpan<byte> b) => b.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(b) is 0xcafebabe;

    public static bool IsMachO(ReadOnlySpan<byte> b) => IsFat(b) || b.Length >= HeaderSize && BinaryPrimitives.ReadUInt32LittleEndian(b) == Magic64;

    /// <summary>The processors of a universal file's slices (or the one of a thin file).</summary>
    public static IReadOnlyList<int> Processors(byte[] b)
    {
        if (!IsFat(b)) return new[] { (int)U32(b, 4) };
        // The table has an 8-byte header and 20-byte entries, each starting with its processor, so
        // entry 2 is at 8 + 40 = 48. Its numbers are big-endian, unlike those of the slices.
        return Enumerable.Range(0, (int)BE32(b, 4)).Select(i => (int)BE32(b, 8 + i * 20)).ToArray();
    }

    /// <summary>The slice of one processor, byte for byte; a thin file of that processor is returned as it is.</summary>
    public static byte[] Thin(byte[] b, int cpu)
    {
        // The thin file comes back as the same array, whereas a slice below is a new one.
        if (!IsFat(b))
            return U32(b, 0) == Magic64 && (int)U32(b, 4) == cpu ? b : throw new InvalidDataException($"not a Mach-O file for processor 0x{cpu:x}");
        var n = BE32(b, 4);
        // The cap keeps n * 20 small, at most 1280, before the table is compared with the file's
        // length.
        if (n > 64 || 8 + n * 20 > b.Length) throw new InvalidDataException("a universal file's table is damaged");
        for (var i = 0; i < n; i++)
        {
            var at = 8 + i * 20;
            if ((int)BE32(b, at) != cpu) continue;
            long off = BE32(b, at + 8), size = BE32(b, at + 12);
            if (off + size > b.Length) throw new InvalidDataException("a universal file's slice lies past its end");
            return b.AsSpan((int)off, (int)size).ToArray();
        }
        throw new InvalidDataException($"the universal file has no slice for processor 0x{cpu:x}");
    }

    public static MachO Parse(byte[] b)
    {
        if (b.Length < HeaderSize || U32(b, 0) != Magic64) throw new InvalidDataException("not a thin 64-bit Mach-O file");
        var ncmds = U32(b, 16);
        var sizeofcmds = U32(b, 20);
        if (HeaderSize + (long)sizeofcmds > b.Length) throw new InvalidDataException("the load commands lie past the file's end");
        var m = new MachO(b) { CpuType = (int)U32(b, 4), FileType = U32(b, 12), CommandsEnd = HeaderSize + (int)sizeofcmds };
        var at = HeaderSize;
        for (var i = 0; i < ncmds; i++)
        {
            if (at + 8 > m.CommandsEnd) throw new InvalidDataException("a load command lies past the commands' end");
            var cmd = U32(b, at);
            var size = (int)U32(b, at + 4);
            // A size below 8 could keep the walk from moving on. One too large for an int turns
            // negative in the cast and is refused here as well.
            if (size < 8 || at + size > m.CommandsEnd) throw new InvalidDataException("a load command has a bad size");
            // 72 bytes is the fixed part of the command. Any sections behind it are passed over
            // when the walk adds size.
            if (cmd == LcSegment64 && size >= 72)
            {
                var name = System.Text.Encoding.ASCII.GetString(b, at + 8, 16).TrimEnd('\0');
                m.Segments.Add(new Segment(name, at, U64(b, at + 24), U64(b, at + 32), U64(b, at + 40), U64(b, at + 48)));
            }
            if (cmd == LcCodeSignature)
            {
                // The command is exactly 16 bytes: its type, its size, then the signature's offset
                // and size. A second one is refused, as it would leave two places to sign.
                if (size != 16 || m.SignatureCommand >= 0) throw new InvalidDataException("a bad code signature command");
                m.SignatureCommand = at;
            }
            at += size;
        }
        return m;
    }

    public static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    public static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    public static uint BE32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}
