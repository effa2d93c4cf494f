/*
 * Builds and checks ad-hoc signatures on a whole file held in memory. Sign asks MachO.Parse where
 * the signature command and segments are, works out the sizes, patches the load commands in a new
 * array, then hashes its pages and writes the blobs behind them. Read walks the same layout in the
 * other direction, throws at the first mismatch and otherwise returns a Reading. The file must
 * already carry an LC_CODE_SIGNATURE command, because Sign rewrites one and does not add one.
 * Signature fields go through the big-endian helpers BE, B32 and B64, while load commands are
 * little-endian and go through Put32 and Put64.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Atelier.Packaging;

/// <summary>
/// An ad-hoc code signature, as macOS reads it from a Mach-O file: a blob at the end of the
/// __LINKEDIT segment, named by LC_CODE_SIGNATURE, holding a code directory (the SHA-256 of each
/// 4 KiB page of the file before the signature, and of the "special slots": 1 the bundle's
/// Info.plist, 2 the requirements, 3 the bundle's sealed resources), an empty set of
/// requirements and an empty CMS signature (ad hoc: no certificate). Every number is big-endian.
/// </summary>
public static class CodeSignature
{
    public const uint SuperBlobMagic = 0xfade0cc0, CodeDirectoryMagic = 0xfade0c02, RequirementsMagic = 0xfade0c01, CmsMagic = 0xfade0b01;
    /// <summary>
    /// Slots 1 to 3 number hashes in the code directory, while 0, 2 and 0x10000 type the blobs in
    /// the superblob's index. The requirements use their number in both places, as a blob and as
    /// that blob's hash.
    /// </summary>
    public const int SlotCodeDirectory = 0, SlotInfoPlist = 1, SlotRequirements = 2, SlotResources = 3, SlotCms = 0x10000;
    public const uint FlagAdHoc = 0x2, FlagLinkerSigned = 0x20000;
    public const uint ExecSegMainBinary = 0x1;
    public const int PageShift = 12, PageSize = 1 << PageShift, HashSize = 32;
    private const byte HashSha256 = 2;
    private const uint Version = 0x20400; // with the executable segment's bounds
    /// <summary>
    /// The identifier starts here: the last header field is the eight bytes of executable segment
    /// flags at 80, and 80 + 8 = 88.
    /// </summary>
    private const int DirectoryHeader = 88;

    /// <summary>The empty requirement set an ad-hoc signature carries.</summary>
    public static readonly byte[] EmptyRequirements = { 0xfa, 0xde, 0x0c, 0x01, 0, 0, 0, 12, 0, 0, 0, 0 };

    /// <summary>
    /// The file signed anew, any signature it had replaced. <paramref name="special"/> gives the
    /// hashes of the special slots beyond the requirements' (the Info.plist's, the resources').
    /// </summary>
    public static byte[] Sign(byte[] file, string identifier, IReadOnlyDictionary<int, byte[]>? special = null, bool mainBinary = false)
    {
        var m = MachO.Parse(file);
        if (m.SignatureCommand < 0) throw new InvalidDataException("the file has no LC_CODE_SIGNATURE to sign into");
        var linkedit = m["__LINKEDIT"] ?? throw new InvalidDataException("the file has no __LINKEDIT segment");
        var text = m["__TEXT"] ?? throw new InvalidDataException("the file has no __TEXT segment");
        // The new signature starts where the old one did. The bytes before this point are kept and
        // hashed, and those from here on are dropped.
        var codeLimit = (int)m.SignatureOffset;
        // The start is kept and not moved, so it must already be a multiple of 16, past the load
        // commands and inside __LINKEDIT.
        if (codeLimit % 16 != 0 || codeLimit < m.CommandsEnd || (ulong)codeLimit < linkedit.FileOff || codeLimit > file.Length)
            throw new InvalidDataException("the signature does not start in __LINKEDIT");
        // Only the bytes before codeLimit are copied, so anything in the segment behind the old
        // signature would be lost.
        if (linkedit.FileOff + linkedit.FileSize != m.SignatureOffset + (ulong)m.SignatureSize)
            throw new InvalidDataException("the signature is not the last thing in __LINKEDIT");

        // A copy, so the caller's dictionary stays as it was. The requirements' hash replaces any
        // the caller gave for slot 2, and its presence means Max below has at least one key.
        var slots = new Dictionary<int, byte[]>(special ?? new Dictionary<int, byte[]>()) { [SlotRequirements] = SHA256.HashData(EmptyRequirements) };
        // The highest slot number, not how many there are. With slots 2 and 3 alone it is 3, and
        // slot 1 keeps 32 zero bytes, which Read takes as absent.
        var nSpecial = slots.Keys.Max();
        var ident = Encoding.UTF8.GetBytes(identifier + "\0");
        // Rounded up so that a partial last page counts: 10000 bytes give (10000 + 4095) / 4096 =
        // 3 pages, the last of 1808 bytes.
        var nCode = (codeLimit + PageSize - 1) / PageSize;
        var directoryLength = DirectoryHeader + ident.Length + (nSpecial + nCode) * HashSize;
        byte[] cms = { 0xfa, 0xde, 0x0b, 0x01, 0, 0, 0, 8 };
        // A header of 12 bytes (magic, length, count) and three index entries of 8 (type, offset)
        // come first, so the code directory starts at 36.
        var superLength = 12 + 3 * 8 + directoryLength + EmptyRequirements.Length + cms.Length;
        // The space is padded to a multiple of 16, but superLength stays exact. For a 4-byte
        // ident, 2 special slots and 3 pages the directory is 88 + 4 + 160 = 252 bytes, the
        // superblob 36 + 252 + 12 + 8 = 308 and the space 320.
        var size = (superLength + 15) / 16 * 16;

        // The load commands are made to say the new size first: they are part of the pages hashed.
        var signed = new byte[codeLimit + size];
        file.AsSpan(0, codeLimit).CopyTo(signed);
        Put32(signed, m.SignatureCommand + 12, (uint)size);
        // The segment must end with the padded signature. Read insists on it, and so does Sign
        // when the result is signed again.
        var linkeditSize = (ulong)(codeLimit + size) - linkedit.FileOff;
        Put64(signed, linkedit.CommandOffset + 48, linkeditSize);
        // The size in memory only ever grows, to the next multiple of 16 KiB: 0x4001 becomes
        // 0x8000.
        if (linkeditSize > linkedit.VmSize) Put64(signed, linkedit.CommandOffset + 32, (linkeditSize + 0x3fff) & ~0x3fffUL);

        var cd = new byte[directoryLength];
        // This is the place of page 0's hash. Page hashes run forwards from here and special slots
        // backwards.
        var hashOffset = DirectoryHeader + ident.Length + nSpecial * HashSize;
        B32(cd, 0, CodeDirectoryMagic);
        B32(cd, 4, (uint)directoryLength);
        B32(cd, 8, Version);
        B32(cd, 12, FlagAdHoc);
        B32(cd, 16, (uint)hashOffset);
        B32(cd, 20, DirectoryHeader);
        B32(cd, 24, (uint)nSpecial);
        B32(cd, 28, (uint)nCode);
        B32(cd, 32, (uint)codeLimit);
        cd[36] = HashSize;
        cd[37] = HashSha256;
        cd[38] = 0; // platform
        cd[39] = PageShift;
        // 40 spare, 44 scatter, 48 team, 52 spare, 56 64-bit code limit: all 0
        B64(cd, 64, text.FileOff);
        B64(cd, 72, text.FileSize);
        B64(cd, 80, mainBinary ? ExecSegMainBinary : 0);
        ident.CopyTo(cd, DirectoryHeader);
        foreach (var (slot, hash) in slots)
        {
            // Slot 0 would land on page 0's hash, and a hash of another length would leave a gap
            // or run into its neighbour.
            if (slot < 1 || hash.Length != HashSize) throw new ArgumentException($"special slot {slot}");
            // Slot 1 takes the 32 bytes just before hashOffset, and slot 3 starts 96 bytes before
            // it.
            hash.CopyTo(cd, hashOffset - slot * HashSize);
        }
        for (var i = 0; i < nCode; i++)
        {
            // Taken from the patched copy, not from the input. The last page is cut at codeLimit
            // and hashed at its real length, without padding.
            var page = signed.AsSpan(i * PageSize, Math.Min(PageSize, codeLimit - i * PageSize));
            SHA256.HashData(page, cd.AsSpan(hashOffset + i * HashSize, HashSize));
        }

        var blob = signed.AsSpan(codeLimit);
        B32(blob, 0, SuperBlobMagic);
        B32(blob, 4, (uint)superLength);
        B32(blob, 8, 3);
        var at = 12 + 3 * 8;
        var index = 12;
        // The directory must be complete by now, since it is copied in. Offsets in the index count
        // from the superblob's start, not the file's.
        foreach (var (type, part) in new[] { (SlotCodeDirectory, cd), (SlotRequirements, EmptyRequirements), (SlotCms, cms) })
        {
            B32(blob, index, (uint)type);
            B32(blob, index + 4, (uint)at);
            part.CopyTo(blob[at..]);
            index += 8;
            at += part.Length;
        }
        return signed;
    }

    /// <summary>What a signature says, read and checked against the file it is in.</summary>
    public sealed record Reading(string Identifier, uint Flags, uint ExecSegFlags, byte[] CdHash, IReadOnlyDictionary<int, byte[]> SpecialSlots, IReadOnlyList<int> Blobs);

    /// <summary>
    /// Reads the file's signature and checks it throughout: its place at the end of the file and
    /// of __LINKEDIT, the blobs' bounds, every page's hash and the requirements' hash. Throws
    /// <see cref="InvalidDataException"/> naming the first fault.
    /// </summary>
    public static Reading Read(byte[] file)
    {
        var m = MachO.Parse(file);
        if (m.SignatureCommand < 0) throw new InvalidDataException("it is not signed (no LC_CODE_SIGNATURE)");
        // Held as long so that the sum of two 32-bit values cannot wrap.
        long off = m.SignatureOffset, size = m.SignatureSize;
        if (off + size != file.Length) throw new InvalidDataException("the signature is not at the end of the file");
        var linkedit = m["__LINKEDIT"] ?? throw new InvalidDataException("no __LINKEDIT segment");
        if ((long)linkedit.FileOff > off || (long)(linkedit.FileOff + linkedit.FileSize) != off + size)
            throw new InvalidDataException("the signature is not the end of __LINKEDIT");
        var sb = file.AsSpan((int)off, (int)size);
        if (BE(sb, 0) != SuperBlobMagic) throw new InvalidDataException("the signature is no superblob");
        var length = BE(sb, 4);
        var count = BE(sb, 8);
        // The count is capped before it is multiplied, and the whole index must fit within the
        // stated length.
        if (length > size || count > 64 || 12 + count * 8 > length) throw new InvalidDataException("the superblob's bounds are wrong");
        var blobs = new Dictionary<int, byte[]>();
        for (var i = 0; i < count; i++)
        {
            var type = (int)BE(sb, 12 + i * 8);
            var at = BE(sb, 16 + i * 8);
            if (at + 8 > length || at + BE(sb, (int)at + 4) > length) throw new InvalidDataException($"blob {type:x} lies outside the superblob");
            // Each blob is copied out by the length in its own header, so the offsets used below
            // count from the blob's first byte.
            blobs[type] = sb.Slice((int)at, (int)BE(sb, (int)at + 4)).ToArray();
        }
        if (!blobs.TryGetValue(SlotCodeDirectory, out var cd) || BE(cd, 0) != CodeDirectoryMagic) throw new InvalidDataException("no code directory");
        if (BE(cd, 8) < 0x20400 || cd.Length < DirectoryHeader) throw new InvalidDataException($"an old code directory (version 0x{BE(cd, 8):x})");
        if (cd[36] != HashSize || cd[37] != HashSha256 || cd[39] != PageShift) throw new InvalidDataException("the code directory is not SHA-256 over 4 KiB pages");
        var hashOffset = (int)BE(cd, 16);
        var identOffset = (int)BE(cd, 20);
        var nSpecial = (int)BE(cd, 24);
        var nCode = (int)BE(cd, 28);
        var codeLimit = BE(cd, 32);
        // Equality ties the directory to this file: no byte before the signature may go uncovered.
        if (codeLimit != off) throw new InvalidDataException($"the code directory covers {codeLimit} bytes, not the {off} before the signature");
        // The special slots reach down from hashOffset, so they must stop short of the header, and
        // the page hashes must end within the blob.
        if (nCode != (codeLimit + PageSize - 1) / PageSize || hashOffset - nSpecial * HashSize < DirectoryHeader || hashOffset + (long)nCode * HashSize > cd.Length)
            throw new InvalidDataException("the code directory's slots do not fit");
        var nul = Array.IndexOf(cd, (byte)0, identOffset);
        if (identOffset < DirectoryHeader || nul < 0) throw new InvalidDataException("the code directory has no identifier");
        for (var i = 0; i < nCode; i++)
        {
            var page = file.AsSpan(i * PageSize, (int)Math.Min(PageSize, codeLimit - i * PageSize));
            if (!SHA256.HashData(page).AsSpan().SequenceEqual(cd.AsSpan(hashOffset + i * HashSize, HashSize)))
                throw new InvalidDataException($"page {i} (at {i * PageSize}) does not match its hash");
        }
        var specials = new Dictionary<int, byte[]>();
        for (var s = 1; s <= nSpecial; s++)
        {
            var h = cd.AsSpan(hashOffset - s * HashSize, HashSize).ToArray();
            // A slot of zeros is one left unfilled, as Sign leaves the gaps below its highest
            // slot, so it is not reported.
            if (h.Any(x => x != 0)) specials[s] = h;
        }
        if (!blobs.TryGetValue(SlotRequirements, out var req)) throw new InvalidDataException("no requirements");
        // Slot 2 is the one special slot that can be checked here, as its blob is in the
        // signature. The others are handed back for the caller to compare with the bundle's files.
        if (!specials.TryGetValue(SlotRequirements, out var reqHash) || !SHA256.HashData(req).AsSpan().SequenceEqual(reqHash))
            throw new InvalidDataException("the requirements do not match their hash");
        // The directory's SHA-256 cut to 20 bytes. As the directory holds the page hashes, a
        // change to any page, once signed again, changes this too.
        var cdHash = SHA256.HashData(cd).AsSpan(0, 20).ToArray();
        return new Reading(Encoding.UTF8.GetString(cd, identOffset, nul - identOffset), BE(cd, 12), (uint)BinaryPrimitives.ReadUInt64BigEndian(cd.AsSpan(80)),
            cdHash, specials, blobs.Keys.Order().ToArray());
    }

    private static uint BE(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static void B32(Span<byte> b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b[at..], v);
    private static void B64(Span<byte> b, int at, ulong v) => BinaryPrimitives.WriteUInt64BigEndian(b[at..], v);
    private static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    private static void Put64(byte[] b, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), v);
}
