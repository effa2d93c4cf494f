/*
 * Tests signing, verification and slice extraction against Mach-O files and a bundle built in
 * memory and on disk, so no real program or Apple tool is needed. MachOFile makes the binaries
 * from a seed, and MakeBundle lays them out as an application with a plist and resources. The
 * bundle tests then go in a fixed order: make, sign, optionally tamper, verify, with an empty
 * fault list meaning the bundle is whole. The thinning test works on byte arrays alone and touches
 * no bundle.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Atelier.Packaging;

namespace Atelier.Tests;

/// <summary>
/// The macOS bundle's ad-hoc signature, made and checked by tools/MacBundle, on a made-up bundle
/// whose program and library are small Mach-O files: signed, it checks whole; any change to a
/// page of code, the Info.plist, a resource or the set of files is found.
/// </summary>
public class MacBundleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets a bundle path
    /// of its own and one case's tampering cannot reach another. The Atelier.app directory itself
    /// does not exist until MakeBundle runs.
    /// </summary>
    private readonly string app = Path.Combine(Directory.CreateTempSubdirectory("atelier-bundle-").FullName, "Atelier.app");

    /// <summary>A thin arm64 Mach-O: __TEXT over the header and a page of code, __LINKEDIT ending in a signature's place.</summary>
    public static byte[] MachOFile(uint fileType, int seed, int cpu = MachO.CpuArm64)
    {
        // The file is 0x4000 + 0x800 + 0x40 = 0x4840 bytes: code segment, link-edit data, then
        // room for a signature at 0x4800. The other offsets below follow from these three sizes.
        const int text = 0x4000, linkeditData = 0x800, oldSignature = 0x40;
        var b = new byte[text + linkeditData + oldSignature];
        // Random bytes start at 0x1000, leaving the first page to the header and load commands.
        // The same seed gives the same file, and different seeds keep the program and the
        // libraries distinct.
        new Random(seed).NextBytes(b.AsSpan(0x1000, text - 0x1000));
        new Random(seed + 1).NextBytes(b.AsSpan(text, linkeditData));
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        void U64(int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), v);
        // Three load commands totalling 72 + 72 + 16 = 160 bytes follow the 32-byte header, so
        // they lie at 32, 104 and 176 and end at 192. Adding a command means changing both the
        // count and the total here.
        U32(0, MachO.Magic64); U32(4, (uint)cpu); U32(12, fileType); U32(16, 3); U32(20, 72 + 72 + 16);
        void Segment(int at, string name, ulong vm, ulong off, ulong size)
        {
            U32(at, MachO.LcSegment64); U32(at + 4, 72);
            System.Text.Encoding.ASCII.GetBytes(name).CopyTo(b, at + 8);
            // The size in memory is rounded up to a 16 KiB page while the file size stays exact:
            // __LINKEDIT's 0x840 bytes become 0x4000, and __TEXT's 0x4000 stays as it is.
            U64(at + 24, vm); U64(at + 32, (size + 0x3fff) & ~0x3fffUL); U64(at + 40, off); U64(at + 48, size);
        }
        Segment(32, "__TEXT", 0x100000000, 0, text);
        Segment(104, "__LINKEDIT", 0x100004000, text, linkeditData + oldSignature);
        // The signature command points at the last 0x40 bytes, which __LINKEDIT also covers: the
        // signature has to be the tail of that segment and of the file.
        U32(176, MachO.LcCodeSignature); U32(180, 16); U32(184, text + linkeditData); U32(188, oldSignature);
        return b;
    }

    private void MakeBundle()
    {
        var contents = Path.Combine(app, "Contents");
        Directory.CreateDirectory(Path.Combine(contents, "MacOS"));
        Directory.CreateDirectory(Path.Combine(contents, "Frameworks"));
        Directory.CreateDirectory(Path.Combine(contents, "Resources", "assets"));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), """
            <?xml version="1.0" encoding="UTF-8"?>
            <plist version="1.0"><dict>
            <key>CFBundleExecutable</key><string>atelier</string>
            <key>CFBundleIdentifier</key><string>local.atelier.escape</string>
            </dict></plist>
            """);
        // File type 2 is a main executable and 6 a dynamic library. The name must match
        // CFBundleExecutable in the plist above.
        File.WriteAllBytes(Path.Combine(contents, "MacOS", "atelier"), MachOFile(2, 1));
        File.WriteAllBytes(Path.Combine(contents, "Frameworks", "libSDL3.dylib"), MachOFile(6, 2));
        File.WriteAllText(Path.Combine(contents, "Resources", "assets", "a.layout"), "screen a\n");
        File.WriteAllText(Path.Combine(contents, "Resources", "atelier.icns"), "icns");
    }

    [Fact]
    public void ASignedBundleChecksWholeAndBindsItsParts()
    {
        MakeBundle();
        Bundle.Sign(app);
        Assert.Empty(Bundle.Verify(app));

        var contents = Path.Combine(app, "Contents");
        var main = CodeSignature.Read(File.ReadAllBytes(Path.Combine(contents, "MacOS", "atelier")));
        Assert.Equal("local.atelier.escape", main.Identifier);
        Assert.Equal(CodeSignature.FlagAdHoc, main.Flags);
        Assert.Equal(CodeSignature.ExecSegMainBinary, main.ExecSegFlags);
        // The program's signature carries the hashes of the plist and of the seal, and the seal
        // lists the resources; this chain is what ties loose files to the program.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, "Info.plist"))), main.SpecialSlots[CodeSignature.SlotInfoPlist]);
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, Bundle.Seal))), main.SpecialSlots[CodeSignature.SlotResources]);
        Assert.Equal(new[] { CodeSignature.SlotCodeDirectory, CodeSignature.SlotRequirements, CodeSignature.SlotCms }, main.Blobs);
        var library = CodeSignature.Read(File.ReadAllBytes(Path.Combine(contents, "Frameworks", "libSDL3.dylib")));
        Assert.Equal("libSDL3", library.Identifier);
        Assert.Equal(0u, library.ExecSegFlags);

        // Signing again gives the same bytes: the packages are reproducible.
        var before = Bundle.Files(contents).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(contents, f)));
        // This second run starts from files that already hold a signature, so it also shows that
        // the old one is replaced rather than added to or hashed in.
        Bundle.Sign(app);
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(contents, f)));
    }

    /// <summary>
    /// Each row names a change and the start of the fault it must produce. Other faults may be
    /// reported beside it, since the check looks for one match in the list.
    /// </summary>
    [Theory]
    [InlineData("code", "MacOS/atelier: page 1")]
    [InlineData("library", "Frameworks/libSDL3.dylib: page 1")]
    [InlineData("plist", "Info.plist: not the one the signature binds")]
    [InlineData("resource", "Resources/assets/a.layout: its SHA-256 is not the one sealed")]
    [InlineData("added", "Resources/assets/b.layout: not sealed")]
    [InlineData("removed", "Resources/atelier.icns: sealed, but not in the bundle")]
    [InlineData("seal", "_CodeSignature/CodeResources: not the one the signature binds")]
    [InlineData("unsigned", "Frameworks/libnew.dylib: not sealed")]
    public void AnyChangeAfterSigningIsFound(string change, string fault)
    {
        MakeBundle();
        Bundle.Sign(app);
        var contents = Path.Combine(app, "Contents");
        void Flip(string rel, int at)
        {
            var b = File.ReadAllBytes(Path.Combine(contents, rel));
            // Flipping one bit keeps the length and always changes the byte. Offsets 0x1234 and
            // 0x1800 both fall in 0x1000 to 0x1fff, which is page 1 when 4 KiB pages are counted
            // from 0, and clear of the load commands in page 0.
            b[at] ^= 1;
            File.WriteAllBytes(Path.Combine(contents, rel), b);
        }
        switch (change)
        {
            case "code": Flip("MacOS/atelier", 0x1234); break;
            case "library": Flip("Frameworks/libSDL3.dylib", 0x1800); break;
            case "plist": File.AppendAllText(Path.Combine(contents, "Info.plist"), "\n"); break;
            case "resource": File.AppendAllText(Path.Combine(contents, "Resources", "assets", "a.layout"), "x"); break;
            case "added": File.WriteAllText(Path.Combine(contents, "Resources", "assets", "b.layout"), ""); break;
            case "removed": File.Delete(Path.Combine(contents, "Resources", "atelier.icns")); break;
            case "seal": File.AppendAllText(Path.Combine(contents, Bundle.Seal), " "); break;
            case "unsigned": File.WriteAllBytes(Path.Combine(contents, "Frameworks", "libnew.dylib"), MachOFile(6, 3)); break;
        }
        Assert.Contains(Bundle.Verify(app), f => f.StartsWith(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnsignedOrForeignProgramIsRefused()
    {
        MakeBundle();
        Bundle.Sign(app);
        var exe = Path.Combine(app, "Contents", "MacOS", "atelier");
        // The new signature is valid for the program's own code but is given neither the plist nor
        // the seal, so the faults expected concern the identifier and the two missing bindings,
        // not a page.
        File.WriteAllBytes(exe, CodeSignature.Sign(File.ReadAllBytes(exe), "someone.else", mainBinary: true));
        var faults = Bundle.Verify(app);
        Assert.Contains(faults, f => f.Contains("signed as 'someone.else'"));
        Assert.Contains(faults, f => f.StartsWith("Info.plist: not bound"));
        Assert.Contains(faults, f => f.StartsWith("_CodeSignature/CodeResources: not bound"));
    }

    [Fact]
    public void ThinningTakesTheArm64SliceAsItStands()
    {
        var x64 = MachOFile(6, 5, MachO.CpuX86_64);
        var arm = MachOFile(6, 6);
        var fat = new byte[0x4000 + x64.Length + arm.Length];
        // The universal header is big-endian, unlike the slices inside it: magic, slice count,
        // then 20-byte entries from offset 8, here at 8 and 28.
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xcafebabe);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
        var at = 0x4000;
        var i = 0;
        foreach (var (cpu, slice) in new[] { (MachO.CpuX86_64, x64), (MachO.CpuArm64, arm) })
        {
            var entry = fat.AsSpan(8 + i++ * 20);
            BinaryPrimitives.WriteUInt32BigEndian(entry, (uint)cpu);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)slice.Length);
            BinaryPrimitives.WriteUInt32BigEndian(entry[16..], 14);
            slice.CopyTo(fat, at);
            at += slice.Length;
        }
        Assert.Equal(new[] { MachO.CpuX86_64, MachO.CpuArm64 }, MachO.Processors(fat));
        Assert.Equal(arm, MachO.Thin(fat, MachO.CpuArm64));
        // A file that is already thin comes back as the same array, not a copy, so a caller that
        // changes the result changes its input too.
        Assert.Same(arm, MachO.Thin(arm, MachO.CpuArm64));
        Assert.Throws<InvalidDataException>(() => MachO.Thin(x64, MachO.CpuArm64));
    }
}
