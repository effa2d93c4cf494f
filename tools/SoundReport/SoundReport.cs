#:project ../../src/Atelier/Atelier.csproj
// Prints the sound report from the files tools/sound-report.sh makes:
//  - one row per rendered clip and take: its role, length, channels, loudest 100 ms and 400 ms,
//    true peak, what an 800 Hz high-pass (a small speaker) takes from it, and plays in the game;
//  - one row per role on the same three measures, and whether each role sits above the one
//    before it on all three;
//  - the tunes: loudness, loudness range, where their energy lies, stereo width, the most alike
//    two spans of two bars, the step at the seam, how long a turn takes to make;
//  - the paced sittings (a player's pace: 4 s before each action, 0.35 s between presses of one
//    control): length, integrated loudness, true peak and loudness range of each and of all four,
//    with the music alone beside them;
//  - the balance of the bed and the chime, the quietest stretch of the ending, and the largest
//    step of the music where it stops, starts or changes screen.
using System.Globalization;
using System.Text.RegularExpressions;
using Atelier;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length != 1) { Console.Error.WriteLine("usage: SoundReport.cs DIR"); return 2; }
var dir = args[0];
const int SR = SoundRecipe.SampleRate;
var assets = AssetCatalog.Locate(Behaviours.All);
string[] roleOrder = ["tick", "switch", "action", "confirm", "reveal", "item", "ending"];

// plays: every "sound NAME" line of the paced sittings' logs
var plays = new Dictionary<string, int>();
var musicStarts = 0;
foreach (var log in Directory.EnumerateFiles(dir, "paced-*.log"))
    foreach (var line in File.ReadLines(log))
    {
        var m = Regex.Match(line, @"^[\d.]+ s: sound (\S+)$");
        if (m.Success) plays[m.Groups[1].Value] = plays.GetValueOrDefault(m.Groups[1].Value) + 1;
        if (Regex.IsMatch(line, @"^[\d.]+ s: music start ")) musicStarts++;
    }

static string F(double v) => double.IsNegativeInfinity(v) ? "-inf" : v.ToString("F1");

// ---- the clips ----------------------------------------------------------------------------
Console.WriteLine($"{"clip",-26} {"role",-8} {"s",6} {"ch",3} {"100 ms",7} {"400 ms",7} {"dBTP",6} {"HP800",6} {"plays",6}");
var clips = Directory.EnumerateFiles(Path.Combine(dir, "clips"), "*.wav").Order(StringComparer.Ordinal).ToList();
var byRole = new Dictionary<string, List<(string File, ClipLevels Levels)>>();
foreach (var f in clips)
{
    var file = Path.GetFileNameWithoutExtension(f);
    var name = file.Split('-')[0];
    var recipe = assets.Recipe(name);
    if (recipe.Loop) continue;
    var take = file.Contains('-') ? TakeOf(recipe, file[(name.Length + 1)..]) : 0;
    var role = recipe.TakeRole(take) ?? "-";
    var w = WavFile.Read(f);
    var s = w.Stereo();
    var levels = Loudness.OfClip(s);
    var small = Loudness.OfClip(new StereoSamples(HighPass(s.Left, 800), s.IsMono ? HighPass(s.Left, 800) : HighPass(s.Right, 800)));
    if (!byRole.TryGetValue(role, out var list)) byRole[role] = list = new();
    list.Add((file, levels));
    var count = take == 0 ? plays.GetValueOrDefault(name).ToString() : "";
    Console.WriteLine($"{file,-26} {role,-8} {w.Seconds,6:F2} {w.Channels.Length,3} {F(levels.Loudest100),7} {F(levels.Loudest400),7} {F(levels.TruePeak),6} {F(levels.Loudest400 - small.Loudest400),6} {count,6}");
}
Console.WriteLine("(LUFS on both channels as they play in the middle; HP800: LU lost through an 800 Hz high-pass, the loudest 400 ms)");
Console.WriteLine();

// ---- the roles ----------------------------------------------------------------------------
Console.WriteLine($"{"role",-8} {"clips",5}  {"100 ms",-13} {"400 ms",-13} {"true peak",-13}");
(double Lo, double Hi) Span(List<(string File, ClipLevels Levels)> l, Func<ClipLevels, double> pick) => (l.Min(x => pick(x.Levels)), l.Max(x => pick(x.Levels)));
string R((double Lo, double Hi) r) => $"{F(r.Lo)} .. {F(r.Hi)}";
var broken = new List<string>();
string? below = null;
// ticks and switches are one step, the quietest
var steps = new List<(string Name, List<(string File, ClipLevels Levels)> Clips)>();
foreach (var role in roleOrder)
{
    if (!byRole.TryGetValue(role, out var l)) continue;
    Console.WriteLine($"{role,-8} {l.Count,5}  {R(Span(l, x => x.Loudest100)),-13} {R(Span(l, x => x.Loudest400)),-13} {R(Span(l, x => x.TruePeak)),-13}");
    if (role == "switch" && steps.Count > 0 && steps[^1].Name == "tick") steps[^1] = ("tick+switch", steps[^1].Clips.Concat(l).ToList());
    else steps.Add((role, l));
}
for (var i = 1; i < steps.Count; i++)
{
    below = steps[i - 1].Name;
    foreach (var (what, pick) in new (string, Func<ClipLevels, double>)[] { ("100 ms", x => x.Loudest100), ("400 ms", x => x.Loudest400), ("true peak", x => x.TruePeak) })
    {
        var (_, hi) = Span(steps[i - 1].Clips, pick);
        var (lo, _) = Span(steps[i].Clips, pick);
        if (hi >= lo) broken.Add($"{below} reaches {F(hi)} against {steps[i].Name}'s {F(lo)} on {what}");
    }
}
Console.WriteLine(broken.Count == 0 ? "order ticks < handled < confirm < reveal < item < ending: holds on 100 ms, 400 ms and true peak"
    : "order broken: " + string.Join("; ", broken));
Console.WriteLine();

// ---- the tunes ----------------------------------------------------------------------------
foreach (var f in clips.Where(c => assets.Recipe(Path.GetFileNameWithoutExtension(c).Split('-')[0]).Loop))
{
    var name = Path.GetFileNameWithoutExtension(f);
    var recipe = assets.Recipe(name);
    var s = WavFile.Read(f).Stereo();
    var mid = s.Mid();
    var meter = new LoudnessMeter();
    // twice round, so the range sees the seam as a player does
    meter.Add(s.Left, s.Right);
    meter.Add(s.Left, s.Right);
    double total = Energy(mid), low = Energy(LowPass(mid, 200)), high = Energy(HighPass(mid, 1000)), air = Energy(HighPass(HighPass(mid, 4000), 4000));
    double side = 0;
    for (var i = 0; i < s.Frames; i++) side += 0.25 * (s.Left[i] - s.Right[i]) * (s.Left[i] - s.Right[i]);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var best = double.MaxValue;
    for (var run = 0; run < 3; run++)
    {
        clock.Restart();
        var cursor = recipe.Score!.Play(1);
        var l = new float[4096];
        var r = new float[4096];
        for (var done = 0; done < recipe.Score.LoopFrames; done += 4096) cursor.Read(l, r);
        best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
    }
    var seam = Math.Max(Math.Abs(s.Left[0] - s.Left[^1]), Math.Abs(s.Right[0] - s.Right[^1]));
    var near = Math.Max(Math.Abs(s.Left[1] - s.Left[0]), Math.Abs(s.Left[^1] - s.Left[^2]));
    Console.WriteLine($"{name}: loop {s.Frames / (double)SR:F1} s, loudness {F(Loudness.OfTune(s))} LUFS, range {meter.Range():F1} LU, true peak {F(meter.TruePeak)} dBTP, " +
        $"energy below 200 Hz {100 * low / total:F1} %, above 1 kHz {100 * high / total:F1} %, above 4 kHz {100 * air / total:F2} %, side {100 * side / Energy(s.Left, s.Right):F1} %");
    if (recipe.Tempo is { } bpm)
    {
        var bar = (int)Math.Round(4 * 60 / bpm * SR);
        var (twoBars, pair) = MostAlike(s, bar, 2);
        var (oneBar, _) = MostAlike(s, bar, 1);
        var twins = Twins(s, bar);
        Console.WriteLine($"  {s.Frames / (double)bar:F1} bars of {bar / (double)SR:F2} s: the most alike two-bar spans differ by {F(twoBars)} dB (bars {pair.A + 1} and {pair.B + 1}), single bars by {F(oneBar)} dB; " +
            $"{twins} bars have a twin within -20 dB; seam step {seam:F4} (beside it {near:F4}); a turn made in {best:F0} ms ({100 * best / 1000 / (s.Frames / (double)SR):F2} % of its length)");
    }
}
Console.WriteLine();

// ---- the paced sittings -------------------------------------------------------------------
var sittings = Directory.EnumerateFiles(dir, "paced-*.wav").Order(StringComparer.Ordinal).ToList();
if (sittings.Count > 0)
{
    Console.WriteLine($"{"paced sitting",-16} {"min",5} {"LUFS",6} {"dBTP",6} {"LRA",5}   {"music alone LUFS",16}");
    var all = new LoudnessMeter();
    var allMusic = new LoudnessMeter();
    foreach (var f in sittings)
    {
        var w = WavFile.Read(f).Stereo();
        var m = new LoudnessMeter();
        m.Add(w.Left, w.Right);
        all.Add(w.Left, w.Right);
        var musicFile = Path.Combine(dir, Path.GetFileName(f).Replace("paced-", "music-"));
        var music = "";
        if (File.Exists(musicFile))
        {
            var mw = WavFile.Read(musicFile).Stereo();
            var mm = new LoudnessMeter();
            mm.Add(mw.Left, mw.Right);
            allMusic.Add(mw.Left, mw.Right);
            music = F(mm.Integrated());
        }
        Console.WriteLine($"{Path.GetFileNameWithoutExtension(f),-16} {w.Frames / (double)SR / 60,5:F1} {F(m.Integrated()),6} {F(m.TruePeak),6} {m.Range(),5:F1}   {music,16}");
    }
    Console.WriteLine($"{"all four",-16} {all.Seconds / 60,5:F1} {F(all.Integrated()),6} {F(all.TruePeak),6} {all.Range(),5:F1}   {F(allMusic.Integrated()),16}");
    Console.WriteLine($"(target: -23 LUFS +/- 2 integrated, true peak at most -1 dBTP; music started {musicStarts} times)");
}

// the bed and the chime: the item chime's loudest 400 ms over the room tune's loudness
if (File.Exists(Path.Combine(dir, "clips", "room_theme.wav")) && byRole.TryGetValue("item", out var items))
{
    var bed = Loudness.OfTune(WavFile.Read(Path.Combine(dir, "clips", "room_theme.wav")).Stereo());
    Console.WriteLine($"the item chime over the room's tune: {items.Min(x => x.Levels.Loudest400) - bed:F1} .. {items.Max(x => x.Levels.Loudest400) - bed:F1} LU (target 8 to 12)");
}

// the ending: from the door tap (the key's sound) to the tap on the title button, the longest
// stretch under -60 dBFS (100 ms windows)
foreach (var f in sittings)
{
    var log = Path.ChangeExtension(f, ".log");
    double? from = null, to = null;
    foreach (var line in File.ReadLines(log))
    {
        var m = Regex.Match(line, @"^([\d.]+) s: sound (\S+)$");
        if (!m.Success) continue;
        var at = double.Parse(m.Groups[1].Value);
        if (m.Groups[2].Value == "kagiakeruoto") from = at;
        else if (from != null && to == null && m.Groups[2].Value == "ketteikuriaon") to = at;
    }
    if (from is not { } a || to is not { } b) continue;
    var w = WavFile.Read(f);
    var win = SR / 10;
    double longest = 0, run = 0, quietest = 0;
    for (var i = (int)(a * SR); i + win <= Math.Min(w.Frames, (int)(b * SR)); i += win)
    {
        double e = 0;
        foreach (var ch in w.Channels) for (var k = i; k < i + win; k++) e += ch[k] * ch[k];
        var db = 10 * Math.Log10(Math.Max(1e-20, e / win / w.Channels.Length));
        quietest = Math.Min(quietest, db);
        run = db < -60 ? run + 0.1 : 0;
        longest = Math.Max(longest, run);
    }
    Console.WriteLine($"the ending ({Path.GetFileNameWithoutExtension(f)}, {b - a:F1} s from the door tap to the title button): quietest 100 ms at {F(quietest)} dBFS, longest stretch under -60 dBFS {longest:F1} s (at most 1.5)");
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

static int TakeOf(SoundRecipe r, string suffix)
{
    for (var i = 0; i < r.Takes; i++)
        if (r.TakeName(i) == suffix) return i;
    return int.TryParse(suffix, out var n) ? n - 1 : 0;
}

static double Energy(float[] s, float[]? t = null)
{
    double e = 0;
    foreach (var v in s) e += (double)v * v;
    if (t != null && !ReferenceEquals(s, t)) foreach (var v in t) e += (double)v * v;
    else if (t != null) e *= 2;
    return e;
}

// the two bar-aligned spans of BARS bars (round the seam too) that are most alike: how far their
// difference is under the first of them, in dB
static (double Db, (int A, int B) Pair) MostAlike(StereoSamples s, int bar, int bars)
{
    var count = s.Frames / bar;
    var len = bars * bar;
    var best = double.PositiveInfinity;
    (int, int) pair = (0, 0);
    for (var a = 0; a < count; a++)
        for (var b = a + 1; b < count; b++)
        {
            double diff = 0, energy = 0;
            for (var k = 0; k < len; k++)
            {
                int i = (a * bar + k) % s.Frames, j = (b * bar + k) % s.Frames;
                var dl = s.Left[i] - s.Left[j];
                var dr = s.Right[i] - s.Right[j];
                diff += dl * dl + dr * dr;
                energy += s.Left[i] * s.Left[i] + s.Right[i] * s.Right[i];
            }
            var db = 10 * Math.Log10(Math.Max(1e-20, diff) / Math.Max(1e-20, energy));
            if (db < best) (best, pair) = (db, (a, b));
        }
    return (best, pair);
}

static int Twins(StereoSamples s, int bar)
{
    var count = s.Frames / bar;
    var twin = new bool[count];
    for (var a = 0; a < count; a++)
        for (var b = a + 1; b < count; b++)
        {
            double diff = 0, energy = 0;
            for (var k = 0; k < bar; k++)
            {
                int i = a * bar + k, j = b * bar + k;
                var d = s.Left[i] - s.Left[j];
                diff += d * d;
                energy += s.Left[i] * s.Left[i];
            }
            if (10 * Math.Log10(Math.Max(1e-20, diff) / Math.Max(1e-20, energy)) < -20) twin[a] = twin[b] = true;
        }
    return twin.Count(t => t);
}

static float[] LowPass(float[] x, double f0) => Filter(x, f0, lowpass: true);
static float[] HighPass(float[] x, double f0) => Filter(x, f0, lowpass: false);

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
