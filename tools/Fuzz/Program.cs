using Atelier.Fuzzing;
using SharpFuzz;

// atelier-fuzz TARGET               one input a run, from afl-fuzz (or standard input)
// atelier-fuzz TARGET --replay FILE...   each file through the target: what became of it, and which are findings
if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine($"usage: atelier-fuzz {string.Join("|", FuzzTargets.Names)} [--replay FILE...]");
    return 2;
}
var target = args[0];
if (args.Length > 1 && args[1] == "--replay")
{
    var findings = 0;
    foreach (var file in args.Skip(2))
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var outcome = FuzzTargets.Run(target, File.ReadAllBytes(file));
            Console.WriteLine($"{file}: {outcome} ({clock.ElapsedMilliseconds} ms)");
        }
        catch (Exception e)
        {
            findings++;
            Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message} ({clock.ElapsedMilliseconds} ms)");
            Console.WriteLine(e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
        }
    }
    return findings == 0 ? 0 : 1;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    FuzzTargets.Run(target, copy.ToArray());
});
return 0;
