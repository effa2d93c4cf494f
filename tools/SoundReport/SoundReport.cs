#:project ../../src/Atelier/Atelier.csproj
// Prints the sound report from the files tools/sound-report.sh makes: one row per rendered clip
// (length, peak, loudness, plays in the walkthrough), the tune's balance, and the recorded mix
// of the walkthrough (its peak, and the largest step of the music where it stops, starts or
// changes screen).
using System.Globalization;
using System.Text.RegularExpressions;
using Atelier.Platform;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length != 1) { Console.Error.WriteLine("usage: SoundReport.cs DIR"); return 2; }
var dir = args[0];
const int SR = SoundRecipe.SampleRate;

// plays: every "sound NAME" line of the walkthrough's logs
var plays = new Dictionary<string, int>();
var musicStarts = 0;
foreach (var log in Directory.EnumerateFiles(dir, "walkthrough-*.log"))
    foreach (var line in File.ReadLines(log))
    {
        var m = Regex.Match(line, @"^[\d.]+ s: sound (\S+)$");
        if (m.Success) plays[m.Groups[1].Value] = plays.GetValueOrDefault(m.Groups[1].Value) + 1;
        if (Regex.IsMatch(line, @"^[\d.]+ s: music start ")) musicStarts++;
    }

static string Db(double v) => v <= 0 ? "-inf" : (20 * Math.Log10(v)).ToString("F1");

Console.WriteLine($"{"clip",-22} {"s",6} {"peak dBFS",9} {"loudness",9} {"plays",6}");
var clips = Directory.EnumerateFiles(Path.Combine(dir, "clips"), "*.wav").Order(StringComparer.Ordinal).ToList();
foreach (var f in clips)
{
    var name = Path.GetFileNameWithoutExtension(f);
    var s = WavFile.Read(f).Mono();
    var tune = name.EndsWith("_theme", StringComparison.Ordinal);
    var loud = tune ? Loudness.OfTune(s) : Loudness.OfClip(s);
    var peak = 0f;
    foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
    var count = name.Contains('-') ? "" : plays.GetValueOrDefault(name).ToString();
    Console.WriteLine($"{name,-22} {s.Length / (double)SR,6:F2} {Db(peak),9} {loud,9:F1} {(tune ? "" : count),6}");
}
Console.WriteLine("(loudness: K-weighted, one channel; a clip's loudest 400 ms, a tune's median 3 s)");
Console.WriteLine();

// the tunes: where their energy lies, and what small speakers (nothing much below 300 Hz) take away
foreach (var f in clips.Where(c => Path.GetFileNameWithoutExtension(c).EndsWith("_theme", StringComparison.Ordinal)))
{
    var s = WavFile.Read(f).Mono();
    double total = Energy(s), low = Energy(Filter(s, 200, lowpass: true)), high = Energy(Filter(s, 1000, lowpass: false));
    var small = Loudness.OfTune(Filter(Filter(s, 300, lowpass: false), 300, lowpass: false));
    // how long the tune takes to make, best of three, in this process
    var name = Path.GetFileNameWithoutExtension(f);
    var recipe = AssetCatalog.Locate().Recipe(name);
    var best = double.MaxValue;
    for (var run = 0; run < 3; run++)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        recipe.Render();
        best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"{name}: loop {s.Length / (double)SR:F1} s, energy below 200 Hz {100 * low / total:F1} %, above 1 kHz {100 * high / total:F1} %, small speakers lose {Loudness.OfTune(s) - small:F1} dB, made in {best:F0} ms");
}

// the recorded walkthrough
var mixes = Directory.EnumerateFiles(dir, "walkthrough-*.wav").Order(StringComparer.Ordinal).ToList();
if (mixes.Count > 0)
{
    Console.WriteLine();
    double seconds = 0, peak = 0;
    foreach (var f in mixes)
    {
        var w = WavFile.Read(f);
        seconds += w.Seconds;
        foreach (var ch in w.Channels) foreach (var v in ch) peak = Math.Max(peak, Math.Abs(v));
    }
    Console.WriteLine($"walkthrough mix: {seconds:F1} s in {mixes.Count} sittings, peak {Db(peak)} dBFS, music started {musicStarts} times");
}

// the music alone (effects at 0): the largest step around each stop, start or change of screen,
// beside the largest step of the music playing on
foreach (var f in Directory.EnumerateFiles(dir, "music-*.wav").Order(StringComparer.Ordinal))
{
    var w = WavFile.Read(f);
    var l = w.Channels[0];
    var log = Path.ChangeExtension(f, ".log");
    double eventStep = 0, playingStep = 0;
    var near = new bool[l.Length];
    foreach (var line in File.ReadLines(log))
    {
        var m = Regex.Match(line, @"^([\d.]+) s: music (start|stop|continue)");
        if (!m.Success) continue;
        var at = (int)(double.Parse(m.Groups[1].Value) * SR);
        for (var i = Math.Max(1, at - SR / 20); i < Math.Min(l.Length, at + SR / 4); i++)
        {
            near[i] = true;
            eventStep = Math.Max(eventStep, Math.Abs(l[i] - l[i - 1]));
        }
    }
    for (var i = 1; i < l.Length; i++)
        if (!near[i]) playingStep = Math.Max(playingStep, Math.Abs(l[i] - l[i - 1]));
    Console.WriteLine($"{Path.GetFileNameWithoutExtension(f)}: largest step at music stop/start/screen change {eventStep:F4}, while playing on {playingStep:F4}");
}
return 0;

static double Energy(float[] s)
{
    double e = 0;
    foreach (var v in s) e += (double)v * v;
    return e;
}

// a second-order Butterworth low- or high-pass
static float[] Filter(float[] x, double f0, bool lowpass)
{
    var w = 2 * Math.PI * f0 / SR;
    var alpha = Math.Sin(w) / Math.Sqrt(2);
    var c = Math.Cos(w);
    var a0 = 1 + alpha;
    double b0 = lowpass ? (1 - c) / 2 : (1 + c) / 2, b1 = lowpass ? 1 - c : -(1 + c), b2 = b0;
    double a1 = -2 * c, a2 = 1 - alpha;
    b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
    var y = new float[x.Length];
    double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
    for (var i = 0; i < x.Length; i++)
    {
        var o = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x[i]; y2 = y1; y1 = o;
        y[i] = (float)o;
    }
    return y;
}
