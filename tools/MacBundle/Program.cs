using Atelier.Packaging;

// mac-bundle thin IN OUT     the arm64 slice of a universal Mach-O file (a thin arm64 file is copied)
// mac-bundle sign APP        signs APP (an .app folder) ad hoc, as a whole
// mac-bundle sign-file FILE IDENTIFIER [main]   signs one program or library ad hoc, outside a bundle
// mac-bundle verify APP      checks APP's signature; prints each fault, exits 1 when there is one
try
{
    switch (args)
    {
        case ["thin", var input, var output]:
            File.WriteAllBytes(output, MachO.Thin(File.ReadAllBytes(input), MachO.CpuArm64));
            return 0;
        case ["sign", var app]:
            Bundle.Sign(app);
            return 0;
        case ["sign-file", var file, var identifier, ..var rest] when rest is [] or ["main"]:
            File.WriteAllBytes(file, CodeSignature.Sign(File.ReadAllBytes(file), identifier, mainBinary: rest is ["main"]));
            return 0;
        case ["verify", var app]:
            var faults = Bundle.Verify(app);
            foreach (var f in faults) Console.Error.WriteLine($"mac-bundle: {f}");
            if (faults.Count == 0) Console.WriteLine($"{app}: signed ad hoc, {Bundle.Files(Path.Combine(app, "Contents")).Count()} files, Info.plist bound, resources sealed");
            return faults.Count == 0 ? 0 : 1;
        default:
            Console.Error.WriteLine("usage: mac-bundle thin IN OUT | sign APP | sign-file FILE IDENTIFIER [main] | verify APP");
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"mac-bundle: {e.Message}");
    return 1;
}
