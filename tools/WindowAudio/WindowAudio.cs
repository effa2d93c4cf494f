#:project ../../src/Atelier/Atelier.csproj
// Reads recordings of the window's sound (tools/window-audio.sh) and prints, for each: its length,
// its integrated loudness and true peak, every run of digital silence (both channels exactly
// zero) longer than a millisecond between the first sound and the start of the quitting fade (the
// device starving), and how the sound ends: over how long its last 100 ms windows fall from the
// level before the quit to silence, and the largest step between two samples there beside the
// largest step anywhere before.
using System.Globalization;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int SR = SoundRecipe.SampleRate;
if (args.Length == 0) { Console.Error.WriteLine("usage: WindowAudio.cs FILE.wav..."); return 2; }
foreach (var path in args)
{
    var w = WavFile.Read(path);
    var (l, r) = (w.Channels[0], w.Channels.Length > 1 ? w.Channels[1] : w.Channels[0]);
    int first = 0, last = l.Length - 1;
    while (first < l.Length && l[first] == 0 && r[first] == 0) first++;
    while (last > first && l[last] == 0 && r[last] == 0) last--;
    if (first >= last) { Console.WriteLine($"{Path.GetFileName(path)}: silent"); continue; }
    var meter = new LoudnessMeter();
    meter.Add(l.AsSpan(first, last - first + 1), r.AsSpan(first, last - first + 1));

    double Level(int from, int n)
    {
        double e = 0;
        for (var i = from; i < from + n; i++) e += l[i] * l[i] + r[i] * r[i];
        return 10 * Math.Log10(Math.Max(1e-20, e / (2 * n)));
    }
    // the quitting fade: the last stretch over which every 10 ms is quieter than the one before
    var win = SR / 100;
    var before = Level(Math.Max(first, last - 3 * SR), 2 * SR);
    var fadeStart = last - win;
    while (fadeStart - win > first && Level(fadeStart - win, win) >= Level(fadeStart, win) + 0.3) fadeStart -= win;

    var gaps = new List<(double At, double Ms)>();
    var run = 0;
    for (var i = first; i <= fadeStart; i++)
    {
        if (l[i] == 0 && r[i] == 0) run++;
        else
        {
            if (run > SR / 1000) gaps.Add(((i - run - first) / (double)SR, run * 1000.0 / SR));
            run = 0;
        }
    }
    float Step(int from, int to)
    {
        var m = 0f;
        for (var i = Math.Max(1, from); i <= to; i++) m = Math.Max(m, Math.Max(Math.Abs(l[i] - l[i - 1]), Math.Abs(r[i] - r[i - 1])));
        return m;
    }
    var endStep = Step(last - SR / 20, Math.Min(l.Length - 1, last + 1));
    var playingStep = Step(first, fadeStart - SR / 5);
    Console.WriteLine($"{Path.GetFileName(path)}: {(last - first) / (double)SR:F1} s of sound, {meter.Integrated():F1} LUFS, true peak {meter.TruePeak:F1} dBTP; " +
        $"{gaps.Count} runs of silence over 1 ms{(gaps.Count > 0 ? " (" + string.Join(", ", gaps.Take(8).Select(g => $"{g.Ms:F1} ms at {g.At:F2} s")) + ")" : "")}; " +
        $"the end falls from {Level(fadeStart, win):F1} dBFS (the seconds before: {before:F1}) to silence over {(last - fadeStart) * 1000.0 / SR:F0} ms, its last 50 ms step at most {endStep * 32767:F0} LSB (playing on: {playingStep * 32767:F0} LSB)");
}
return 0;
