/*
 * Writes and checks the ad-hoc code signature of a macOS application folder, working on the files
 * in place and holding no state between calls. Sign goes from the inside out, nested code first,
 * then the CodeResources list, then the main program, because each later step stores hashes of
 * what the earlier ones wrote. Verify recomputes those hashes from disk and collects the
 * differences as text. Both take their names from Identity and walk the folder through Files, with
 * Excluded and IsNestedPlace deciding how a path is treated, so a change to one of these helpers
 * alters signing and checking together.
 */
using System.Security.Cryptography;

namespace Atelier.Packaging;

/// <summary>
/// Signs an application bundle ad hoc as a whole, the way macOS checks one: each library in
/// Contents/Frameworks (and any other program in Contents/MacOS) signed on its own; every other
/// file sealed in Contents/_CodeSignature/CodeResources (SHA-1 and SHA-256 of each resource, the
/// code-directory hash of each nested library); and the main program signed last, its code
/// directory binding the Info.plist and the CodeResources file by their hashes.
/// </summary>
public static class Bundle
{
    public const string Seal = "_CodeSignature/CodeResources";

    /// <summary>Signs the bundle; the identifiers are the Info.plist's for the program, the file names for the libraries.</summary>
    public static void Sign(string app)
    {
        // The order of steps below is binding: signing a library changes its bytes, so the seal
        // can be made only afterwards, and the main program stores the seal's hash, so it comes
        // last. Files are overwritten in place, and an exception midway leaves the bundle partly
        // signed.
        var contents = Path.Combine(app, "Contents");
        var (executable, identifier) = Identity(contents);
        var nested = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Files sorts its listing, which reads the whole of it before the first path comes out, so
        // rewriting files in this loop does not disturb the walk. The main program is held back
        // for the last step.
        foreach (var rel in Files(contents).Where(r => IsNestedPlace(r) && r != "MacOS/" + executable))
        {
            var path = Path.Combine(contents, rel);
            var bytes = File.ReadAllBytes(path);
            // A file here that is not Mach-O stays as it is and gets no entry in nested; Resources
            // then seals it by its plain hashes, and Verify reports it as not being code.
            if (!MachO.IsMachO(bytes)) continue;
            // The identifier is the file name without its last extension: Frameworks/libfoo.dylib
            // is signed as libfoo.
            var signed = CodeSignature.Sign(bytes, Path.GetFileNameWithoutExtension(rel));
            File.WriteAllBytes(path, signed);
            // The hash is read back from the signed bytes, since it is the new signature's code
            // directory that the seal must name.
            nested[rel] = CodeSignature.Read(signed).CdHash;
        }

        var seal = Path.Combine(contents, Seal);
        Directory.CreateDirectory(Path.GetDirectoryName(seal)!);
        File.WriteAllBytes(seal, Resources(contents, executable, nested));

        var main = Path.Combine(contents, "MacOS", executable);
        // These two hashes tie the files that the seal leaves out or cannot hold, Info.plist and
        // the seal itself, to the program's signature. Editing either one after this point makes
        // Verify report it as not the one bound.
        var special = new Dictionary<int, byte[]>
        {
            [CodeSignature.SlotInfoPlist] = SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, "Info.plist"))),
            [CodeSignature.SlotResources] = SHA256.HashData(File.ReadAllBytes(seal)),
        };
        File.WriteAllBytes(main, CodeSignature.Sign(File.ReadAllBytes(main), identifier, special, mainBinary: true));
    }

    /// <summary>The faults of the bundle's signature, none when macOS would find it whole.</summary>
    public static List<string> Verify(string app)
    {
        var faults = new List<string>();
        var contents = Path.Combine(app, "Contents");
        string executable, identifier;
        // Without the program's name and identifier nothing further can be looked up, so an
        // unreadable Info.plist is returned as the single fault.
        try { (executable, identifier) = Identity(contents); }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Xml.XmlException) { return new List<string> { $"Info.plist: {e.Message}" }; }

        var mainPath = Path.Combine(contents, "MacOS", executable);
        // Stays null when the program is missing or its signature cannot be read; that is one
        // fault, and the check goes on to the sealed files.
        CodeSignature.Reading? main = null;
        try { main = CodeSignature.Read(File.ReadAllBytes(mainPath)); }
        catch (Exception e) when (e is IOException or InvalidDataException) { faults.Add($"MacOS/{executable}: {e.Message}"); }
        if (main != null)
        {
            if (main.Identifier != identifier) faults.Add($"MacOS/{executable}: signed as '{main.Identifier}', not the bundle's '{identifier}'");
            if ((main.Flags & CodeSignature.FlagAdHoc) == 0) faults.Add($"MacOS/{executable}: not an ad-hoc signature");
            if ((main.ExecSegFlags & CodeSignature.ExecSegMainBinary) == 0) faults.Add($"MacOS/{executable}: not signed as the main program");
            Bound(faults, main, CodeSignature.SlotInfoPlist, Path.Combine(contents, "Info.plist"), "Info.plist");
            Bound(faults, main, CodeSignature.SlotResources, Path.Combine(contents, Seal), Seal);
        }

        Dictionary<string, object> sealedFiles, sealedV1;
        try
        {
            // A missing key or a value of the wrong type surfaces as KeyNotFoundException or
            // InvalidCastException, caught below with the read errors. Without both lists no file
            // can be compared, so the check ends there with the faults found so far.
            var root = (Dictionary<string, object>)Plist.Read(File.ReadAllBytes(Path.Combine(contents, Seal)));
            sealedFiles = (Dictionary<string, object>)root["files2"];
            sealedV1 = (Dictionary<string, object>)root["files"];
            if (!root.ContainsKey("rules2") || !root.ContainsKey("rules")) faults.Add($"{Seal}: no rules");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Xml.XmlException or InvalidCastException or KeyNotFoundException)
        {
            faults.Add($"{Seal}: {e.Message}");
            return faults;
        }

        // Collects the paths met on disk that belong in the seal, so that the last loop can find
        // entries whose file is gone.
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rel in Files(contents))
        {
            if (Excluded(rel, executable)) continue;
            present.Add(rel);
            var bytes = File.ReadAllBytes(Path.Combine(contents, rel));
            // An entry that is not a dictionary counts as not sealed, the same as no entry.
            if (!sealedFiles.TryGetValue(rel, out var entryObject) || entryObject is not Dictionary<string, object> entry)
            {
                faults.Add($"{rel}: not sealed");
                continue;
            }
            // Nested code is compared by its code directory hash, and other files by the hashes of
            // their whole content, matching the two kinds of entry Resources writes.
            if (IsNestedPlace(rel))
            {
                if (!MachO.IsMachO(bytes)) { faults.Add($"{rel}: a file that is not code where code belongs"); continue; }
                CodeSignature.Reading nested;
                try { nested = CodeSignature.Read(bytes); }
                catch (InvalidDataException e) { faults.Add($"{rel}: {e.Message}"); continue; }
                var hex = Convert.ToHexStringLower(nested.CdHash);
                if (!entry.TryGetValue("cdhash", out var cd) || cd is not byte[] cdBytes || !cdBytes.AsSpan().SequenceEqual(nested.CdHash))
                    faults.Add($"{rel}: its code directory is not the one sealed");
                // The requirement repeats the hash as lower-case hex text: bytes AB CD would read
                // cdhash H"abcd". It must match the form written in Resources exactly, as the
                // comparison is by character.
                if (!entry.TryGetValue("requirement", out var req) || req as string != $"cdhash H\"{hex}\"")
                    faults.Add($"{rel}: its sealed requirement is not its code directory's hash");
            }
            else
            {
                if (!entry.TryGetValue("hash2", out var h2) || h2 is not byte[] h2b || !h2b.AsSpan().SequenceEqual(SHA256.HashData(bytes)))
                    faults.Add($"{rel}: its SHA-256 is not the one sealed");
                if (!entry.TryGetValue("hash", out var h1) || h1 is not byte[] h1b || !h1b.AsSpan().SequenceEqual(SHA1.HashData(bytes)))
                    faults.Add($"{rel}: its SHA-1 is not the one sealed");
                // Files under Resources/ must also stand in the older list, where the value is the
                // bare SHA-1 bytes and not a dictionary.
                if (rel.StartsWith("Resources/", StringComparison.Ordinal)
                    && !(sealedV1.TryGetValue(rel, out var v1) && v1 is byte[] v1b && v1b.AsSpan().SequenceEqual(SHA1.HashData(bytes))))
                    faults.Add($"{rel}: not sealed in the first version's list");
            }
        }
        // Sorted so that the same bundle gives its faults in the same order.
        foreach (var rel in sealedFiles.Keys.Where(k => !present.Contains(k)).Order(StringComparer.Ordinal))
            faults.Add($"{rel}: sealed, but not in the bundle");
        return faults;
    }

    /// <summary>
    /// Adds at most one fault: either the signature has no hash in that slot, or the file is
    /// missing or hashes differently.
    /// </summary>
    private static void Bound(List<string> faults, CodeSignature.Reading main, int slot, string path, string name)
    {
        if (!main.SpecialSlots.TryGetValue(slot, out var hash)) faults.Add($"{name}: not bound to the program's signature");
        else if (!File.Exists(path) || !SHA256.HashData(File.ReadAllBytes(path)).AsSpan().SequenceEqual(hash)) faults.Add($"{name}: not the one the signature binds");
    }

    /// <summary>The CodeResources file: the seal of every file of the bundle but the signed program and its Info.plist.</summary>
    public static byte[] Resources(string contents, string executable, IReadOnlyDictionary<string, byte[]> nested)
    {
        // The older list takes just what lies under Resources/, while files2 takes all that is not
        // excluded. So Resources/a.png lands in both, and a signed Frameworks/libfoo.dylib in
        // files2 alone, with its cdhash in place of content hashes.
        var files = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var files2 = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var rel in Files(contents))
        {
            if (Excluded(rel, executable)) continue;
            if (nested.TryGetValue(rel, out var cdHash))
            {
                files2[rel] = new SortedDictionary<string, object>(StringComparer.Ordinal)
                {
                    ["cdhash"] = cdHash,
                    ["requirement"] = $"cdhash H\"{Convert.ToHexStringLower(cdHash)}\"",
                };
                continue;
            }
            var bytes = File.ReadAllBytes(Path.Combine(contents, rel));
            if (rel.StartsWith("Resources/", StringComparison.Ordinal)) files[rel] = SHA1.HashData(bytes);
            files2[rel] = new SortedDictionary<string, object>(StringComparer.Ordinal) { ["hash"] = SHA1.HashData(bytes), ["hash2"] = SHA256.HashData(bytes) };
        }
        return Plist.Write(new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["files"] = files,
            ["files2"] = files2,
            ["rules"] = Rules(first: true),
            ["rules2"] = Rules(first: false),
        });
    }

    /// <summary>Which files a seal covers, and how: the rules macOS reads beside the hashes.</summary>
    private static SortedDictionary<string, object> Rules(bool first)
    {
        // Builds the dictionary form of a rule; a rule with no options is written as a plain true.
        static SortedDictionary<string, object> R(params (string, object)[] p)
        {
            var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, v) in p) d[k] = v;
            return d;
        }
        // Where several patterns match a path, the one with the highest weight decides. Info.plist
        // matches "^.*", "^[^/]+$" at 10 and its own rule at 20, so it is omitted. These patterns
        // are only written out: Resources chooses files through Files, Excluded and IsNestedPlace,
        // so a change there has to be matched here.
        var rules = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["^Resources/.*\\.lproj/"] = R(("optional", true), ("weight", 1000)),
            ["^Resources/.*\\.lproj/locversion.plist$"] = R(("omit", true), ("weight", 1100)),
            ["^Resources/Base\\.lproj/"] = R(("weight", 1010)),
        };
        // The older list's rules end here; the nested rule and the omissions of Info.plist and
        // PkgInfo belong to the second set.
        if (first)
        {
            rules["^Resources/"] = true;
            rules["^version.plist$"] = true;
            return rules;
        }
        rules[".*\\.dSYM($|/)"] = R(("weight", 11));
        rules["^(.*/)?\\.DS_Store$"] = R(("omit", true), ("weight", 2000));
        rules["^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/"] = R(("nested", true), ("weight", 10));
        rules["^.*"] = true;
        rules["^Info\\.plist$"] = R(("omit", true), ("weight", 20));
        rules["^PkgInfo$"] = R(("omit", true), ("weight", 20));
        rules["^Resources/"] = R(("weight", 20));
        rules["^[^/]+$"] = R(("nested", true), ("weight", 10));
        rules["^embedded\\.provisionprofile$"] = R(("weight", 20));
        rules["^version\\.plist$"] = R(("weight", 20));
        return rules;
    }

    /// <summary>
    /// The trailing slash keeps a folder whose name merely starts alike, such as MacOSExtra, from
    /// matching. Subfolders at any depth count.
    /// </summary>
    private static bool IsNestedPlace(string rel) => rel.StartsWith("Frameworks/", StringComparison.Ordinal) || rel.StartsWith("MacOS/", StringComparison.Ordinal);

    /// <summary>
    /// The main program and the signature folder cannot be in the seal: the program is rewritten
    /// after the seal and holds its hash, and the seal cannot contain its own. Info.plist is bound
    /// through the program's signature instead, and PkgInfo is left out to agree with the omit rule
    /// in rules2.
    /// </summary>
    private static bool Excluded(string rel, string executable) =>
        rel is "Info.plist" or "PkgInfo" || rel == "MacOS/" + executable || rel.StartsWith("_CodeSignature/", StringComparison.Ordinal);

    /// <summary>Every file of Contents, by its path there with '/' between folders, in ordinal order.</summary>
    public static IEnumerable<string> Files(string contents) =>
        Directory.EnumerateFiles(contents, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contents, f).Replace('\\', '/'))
            .Where(f => Path.GetFileName(f) != ".DS_Store")
            .Order(StringComparer.Ordinal);

    private static (string Executable, string Identifier) Identity(string contents)
    {
        var info = Plist.Read(File.ReadAllBytes(Path.Combine(contents, "Info.plist"))) as Dictionary<string, object>
            ?? throw new InvalidDataException("not a dictionary");
        // A value that is not a string becomes null here and is refused below like a missing or
        // empty one. Verify turns that InvalidDataException into a fault, while Sign lets it reach
        // the caller before any file has been changed.
        var exe = info.GetValueOrDefault("CFBundleExecutable") as string;
        var id = info.GetValueOrDefault("CFBundleIdentifier") as string;
        if (string.IsNullOrEmpty(exe) || string.IsNullOrEmpty(id)) throw new InvalidDataException("no CFBundleExecutable or CFBundleIdentifier");
        return (exe, id);
    }
}
