/*
 * Checks the desktop helpers for folders, log, bundle libraries and picture hash. The system
 * flags, folder lookup and program folder are passed in as arguments, so Windows and macOS answers
 * can be checked on another system. Only the progress and log tests touch the disk, under a
 * temporary folder that is new for each test because xUnit builds a fresh instance every time.
 * Within those two tests the order of steps matters: later steps rely on the files earlier ones
 * left.
 */
using System.Security.Cryptography;
using Atelier.Desktop;
using Atelier.Desktop.Pictures;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// What the packages rely on in the program itself: the folders of each system, an earlier
/// version's progress carried over, the Windows log, the macOS bundle's library folder, and the
/// picture cache's hash made without the system's cryptography (OpenSSL on Linux).
/// </summary>
public class UserFoldersTests
{
    private readonly string work = Directory.CreateTempSubdirectory("atelier-folders-").FullName;

    /// <summary>
    /// Answers like Environment.GetFolderPath, which gives an empty string for a folder the system
    /// does not have.
    /// </summary>
    private static string Fake(Environment.SpecialFolder f) => f switch
    {
        Environment.SpecialFolder.ApplicationData => "/users/ann/AppData/Roaming",
        Environment.SpecialFolder.LocalApplicationData => "/users/ann/AppData/Local",
        Environment.SpecialFolder.UserProfile => "/Users/ann",
        _ => "",
    };

    [Fact]
    public void EachSystemKeepsProgressAndCachesInItsOwnPlaces()
    {
        // The Windows expectations go through Path.Combine because the separator follows the
        // system running the test, not the flag passed in.
        Assert.Equal(Path.Combine("/users/ann/AppData/Roaming", "Atelier"), UserFolders.Progress(windows: true, macOS: false, Fake));
        Assert.Equal(Path.Combine("/users/ann/AppData/Local", "Atelier"), UserFolders.Cache(windows: true, macOS: false, Fake));
        Assert.Equal("/Users/ann/Library/Application Support/local.atelier.escape", UserFolders.Progress(windows: false, macOS: true, Fake));
        Assert.Equal("/Users/ann/Library/Caches/local.atelier.escape", UserFolders.Cache(windows: false, macOS: true, Fake));
        // Linux decides by the XDG folders where each is used; a system that names no folder gives none.
        Assert.Null(UserFolders.Progress(windows: false, macOS: false, Fake));
        // An empty answer has to become null: joined with "Atelier" it would give a relative path,
        // and the cache would land in the current directory.
        Assert.Null(UserFolders.Cache(windows: true, macOS: false, _ => ""));
        // Here, on Linux, the defaults are those of before.
        Assert.EndsWith(Path.Combine(".local", "share", "atelier"), FileProgressStore.DefaultFolder().Replace(Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "\0", "/x/.local/share"));
    }

    [Fact]
    public void AnEarlierVersionsProgressIsCarriedOverOnceAndNeverOverAnother()
    {
        var earlier = Directory.CreateDirectory(Path.Combine(work, "old")).FullName;
        var now = Path.Combine(work, "new");
        File.WriteAllText(Path.Combine(earlier, "progress.json"), "{\"a\":1}");

        // The target folder does not exist yet, so this call has to create it as well as copy the
        // file.
        Assert.Equal(now, UserFolders.AdoptEarlierProgress(now, earlier, "progress.json"));
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(now, "progress.json")));
        Assert.True(File.Exists(Path.Combine(earlier, "progress.json")), "the earlier file is left where it was");

        // Different contents in the two files make an overwrite visible: a second copy would bring
        // back {"a":1}.
        File.WriteAllText(Path.Combine(now, "progress.json"), "{\"a\":2}");
        UserFolders.AdoptEarlierProgress(now, earlier, "progress.json");
        Assert.Equal("{\"a\":2}", File.ReadAllText(Path.Combine(now, "progress.json")));
        // Nothing but progress.json may remain, so a temporary or backup copy left by the adoption
        // fails here.
        Assert.Single(Directory.GetFiles(now));

        var empty = Path.Combine(work, "none");
        UserFolders.AdoptEarlierProgress(empty, Path.Combine(work, "missing"), "progress.json");
        Assert.False(Directory.Exists(empty), "nothing to carry over, and no folder made for it");
    }

    [Fact]
    public void TheLogIsMadeOnTheFirstLineAndStartedAfreshPastItsCap()
    {
        var folder = Path.Combine(work, "store");
        var path = Path.Combine(folder, LogWriter.FileName);
        using (var quiet = new LogWriter(() => folder)) { }
        Assert.False(File.Exists(path), "a run with nothing to say left a log");

        using (var log = new LogWriter(() => folder, cap: 200))
        {
            log.WriteLine("atelier: no audio device could be opened");
            Assert.Equal(path, log.Path);
        }
        // The two messages come to 59 characters, well under the cap of 200, so this second writer
        // has to append and keep the first line.
        using (var log = new LogWriter(() => folder, cap: 200)) log.WriteLine("atelier: second run");
        var text = File.ReadAllText(path);
        Assert.Contains("no audio device", text);
        Assert.Contains("second run", text);

        // These 300 characters alone pass the cap, so the next writer must drop the old text
        // before its own line.
        File.AppendAllText(path, new string('x', 300));
        using (var log = new LogWriter(() => folder, cap: 200)) log.WriteLine("atelier: third run");
        text = File.ReadAllText(path);
        Assert.DoesNotContain("second run", text);
        Assert.Contains("third run", text);

        // A log that cannot be made is given up without a word: there is nowhere to say it.
        File.WriteAllText(Path.Combine(work, "file"), "");
        // The folder would lie beneath a regular file, so it cannot be created; the test passes if
        // neither writing nor disposal throws.
        using var nowhere = new LogWriter(() => Path.Combine(work, "file", "sub"));
        nowhere.WriteLine("lost");
    }

    [Theory]
    [InlineData("/Applications/Atelier.app/Contents/MacOS/", "/Applications/Atelier.app/Contents/Frameworks")]
    [InlineData("/Applications/Atelier.app/Contents/MacOS", "/Applications/Atelier.app/Contents/Frameworks")]
    [InlineData("/home/ann/atelier/", null)]
    [InlineData("/somewhere/MacOS/", null)]
    public void TheBundlesLibrariesAreFoundInItsFrameworks(string programFolder, string? frameworks)
    {
        // The trailing slash makes no difference, and a folder merely named MacOS is not enough to
        // count as a bundle.
        Assert.Equal(frameworks, BundleLibraries.FrameworksOf(programFolder));
    }

    [Fact]
    public void TheImportNamesOfTheBindingsAreTheBundlesFiles()
    {
        // Order counts in this comparison: the plain name comes before the one with "lib". A name
        // that already has the prefix or the extension does not get it twice.
        Assert.Equal(new[] { "SDL3.dylib", "libSDL3.dylib" }, BundleLibraries.FileNames("SDL3"));
        Assert.Equal(new[] { "libSkiaSharp.dylib" }, BundleLibraries.FileNames("libSkiaSharp"));
        Assert.Equal(new[] { "libHarfBuzzSharp.dylib" }, BundleLibraries.FileNames("libHarfBuzzSharp.dylib"));
    }

    [Fact]
    public void ThePictureHashIsSha256WithoutTheSystemsCryptography()
    {
        var random = new Random(7);
        // The lengths sit around SHA-256's block edges. Padding needs at least 9 bytes in 64-byte
        // blocks, so 55 bytes still fit one block (55 + 9 = 64) while 56 need a second; 119 and
        // 120 do the same between two and three blocks.
        foreach (var length in new[] { 0, 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1000, 65_537 })
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), ContentHash.Hex(data));
        }
        // A fixed digest, so that one check does not depend on the system's SHA-256 being the
        // reference.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", ContentHash.Hex("abc"u8));
    }
}
