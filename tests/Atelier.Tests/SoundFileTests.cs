/*
 * Measures the WAV files that the command-line program writes, not samples rendered in memory.
 * Most tests share Files, which is filled once on first use and keyed by file name; RecipeOf and
 * TakeOf turn such a name back into a recipe and a take, so that a measured level can be held
 * against the right role. Two tests record scripted games and use the times in the log to find the
 * moments to measure in the mix. The small helpers at the bottom of each group work out energy,
 * filtering and sample-to-sample steps.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;

namespace Atelier.Tests;

/// <summary>
/// The sounds as the player gets them: every clip and tune written by --render-sounds, and the
/// mix of a scripted game recorded by --audio-out, read back from their WAV files.
/// </summary>
public class SoundFileTests
{
    private const int SR = SoundRecipe.SampleRate;

    private static readonly Lazy<AssetCatalog> Assets = new(() => AssetCatalog.Locate(Behaviours.All));

    /// <summary>Every sound file, written once for the whole test run.</summary>
    private static readonly Lazy<Dictionary<string, StereoSamples>> Files = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("atelier-sounds-").FullName;
        var r = Scripts.Run(["--render-sounds", dir]);
        // A failure here is kept by the Lazy, so each test that reads Files afterwards fails with
        // this same error and the sounds are not rendered again.
        Assert.True(r.ExitCode == 0, r.Errors);
        return Directory.EnumerateFiles(dir, "*.wav").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f =>
        {
            var w = WavFile.Read(f);
            // The tests turn frames into seconds with SR, so a file at another rate would make
            // their times and lengths wrong.
            Assert.Equal(SR, w.SampleRate);
            return w.Stereo();
        });
    });

    /// <summary>
    /// The recipe name is whatever stands before the first hyphen: "selecton-3" gives "selecton". A
    /// recipe with a hyphen in its own name would not be found.
    /// </summary>
    private static SoundRecipe RecipeOf(string file) => Assets.Value.Recipe(file.Split('-')[0]);

    /// <summary>
    /// Turns a file name into a take index counted from 0. A plain name is take 0, "selecton-3" is
    /// take 2 because file numbers count from 1, and "dooropen-exit" is looked up by its name.
    /// </summary>
    private static int TakeOf(string file)
    {
        var recipe = RecipeOf(file);
        if (!file.Contains('-')) return 0;
        var suffix = file[(file.IndexOf('-') + 1)..];
        return int.TryParse(suffix, out var n) ? n - 1 : recipe.TakeNamed(suffix);
    }

    /// <summary>
    /// Loops are left out because they are measured as tunes, with OfTune, and have no clip levels.
    /// The query measures again each time it is enumerated, so callers should keep the result in a
    /// list.
    /// </summary>
    private static IEnumerable<(string File, string Role, ClipLevels Levels)> Clips() =>
        Files.Value.Where(f => !RecipeOf(f.Key).Loop)
            .Select(f => (f.Key, RecipeOf(f.Key).TakeRole(TakeOf(f.Key))!, Loudness.OfClip(f.Value)));

    [Fact]
    public void EveryClipAndTakeIsWrittenAtItsRolesLevelStartingAndEndingOnZero()
    {
        foreach (var (file, s) in Files.Value)
        {
            var recipe = RecipeOf(file);
            // The role has to be there before the level tables below are indexed with it.
            Assert.NotNull(recipe.Role);
            foreach (var ch in new[] { s.Left, s.Right })
            {
                // A loop may not start on zero, so its seam is judged by the steps beside it: with
                // neighbouring steps of 0.01 and 0.02, the jump from last sample to first may be
                // at most 0.0601. A one-off must start on exactly 0 and end within 0.001 of it.
                if (recipe.Loop)
                    Assert.True(Math.Abs(ch[0] - ch[^1]) <= 3 * Math.Max(Math.Abs(ch[1] - ch[0]), Math.Abs(ch[^1] - ch[^2])) + 1e-4, $"{file} clicks at its seam");
                else
                    Assert.True(ch[0] == 0 && Math.Abs(ch[^1]) < 1e-3, $"{file} clicks at its start or end");
            }
            if (recipe.Loop)
            {
                Assert.InRange(Loudness.OfTune(s), SoundRecipe.TuneLoudness[recipe.Role!] - 0.3, SoundRecipe.TuneLoudness[recipe.Role!] + 0.3);
                continue;
            }
            // as loud as the role allows: under its level on every measure, at it on one
            var target = SoundRecipe.RoleLevels[recipe.TakeRole(TakeOf(file))!];
            var l = Loudness.OfClip(s);
            var over = new[] { l.Loudest100 - target.Loudest100, l.Loudest400 - target.Loudest400, l.TruePeak - target.TruePeak };
            // Only the largest of the three differences counts. Differences of -4, -0.1 and -2 dB
            // pass, since one measure has reached its level; -4, -1 and -2 fail as too quiet, and
            // any value of 0.1 or more fails as too loud.
            Assert.True(over.Max() is > -0.3 and < 0.1, $"{file}: {l} against its role's {target}");
        }
        // The loop above checks only the files it finds, so these names make sure that numbered
        // and named takes were written at all.
        Assert.Contains("selecton-3", Files.Value.Keys);
        Assert.Contains("itemgetnado-6", Files.Value.Keys);
        Assert.Contains("dooropen-exit", Files.Value.Keys);
    }

    /// <summary>
    /// The loudest clip of one group is compared with the softest of the next, so the groups may
    /// not overlap on any measure. Comparing neighbours is enough, because the order carries
    /// through from group to group.
    /// </summary>
    [Fact]
    public void EachRoleSitsAboveTheOneBeforeItOnEveryMeasure()
    {
        // ticks and switches, things handled, confirms, the reveal, the item chime, the ending
        string[][] order = [["tick", "switch"], ["action"], ["confirm"], ["reveal"], ["item"], ["ending"]];
        var clips = Clips().ToList();
        Func<ClipLevels, double>[] measures = [l => l.Loudest100, l => l.Loudest400, l => l.TruePeak];
        string[] names = ["100 ms", "400 ms", "true peak"];
        for (var i = 1; i < order.Length; i++)
        {
            var below = clips.Where(c => order[i - 1].Contains(c.Role)).ToList();
            var above = clips.Where(c => order[i].Contains(c.Role)).ToList();
            // An empty group would break that chain, and MaxBy or MinBy would throw on it with a
            // less helpful message.
            Assert.NotEmpty(below);
            Assert.NotEmpty(above);
            for (var m = 0; m < measures.Length; m++)
            {
                var loud = below.MaxBy(c => measures[m](c.Levels));
                var soft = above.MinBy(c => measures[m](c.Levels));
                Assert.True(measures[m](loud.Levels) < measures[m](soft.Levels),
                    $"on {names[m]}, {loud.File} ({loud.Role}, {measures[m](loud.Levels):F1}) is not under {soft.File} ({soft.Role}, {measures[m](soft.Levels):F1})");
            }
        }
        // the bed of the game some ten LU under the item chime, the title's tune under the room's
        var bed = Loudness.OfTune(Files.Value["room_theme"]);
        // With the room's tune at -26, for example, each item chime would have to lie between -18
        // and -14 on its loudest 400 ms.
        Assert.All(clips.Where(c => c.Role == "item"), c => Assert.InRange(c.Levels.Loudest400 - bed, 8, 12));
        Assert.True(Loudness.OfTune(Files.Value["title_theme"]) < bed - 1);
        Assert.True(Files.Value["ketteikuriaon"].Frames <= 0.4 * SR);
    }

    [Fact]
    public void TheKnockKeepsItsBodyOnSmallSpeakersAndItAndTheChimeComeInSeveralTakes()
    {
        for (var take = 0; take < RecipeOf("karuimonookuoto").Takes; take++)
        {
            // Builds the name that TakeOf reads back: index 0 has no suffix and index 1 is "-2".
            // This holds only while the takes of this sound are numbered and not named.
            var file = take == 0 ? "karuimonookuoto" : $"karuimonookuoto-{take + 1}";
            var s = Files.Value[file];
            var small = StereoSamples.Mono(HighPass(s.Left, 800));
            // The loss is the level before the filter minus the level after it: -20 falling to -25
            // is a loss of 5, which passes.
            var lost = Loudness.OfClip(s).Loudest400 - Loudness.OfClip(small).Loudest400;
            Assert.True(lost <= 6, $"{file} loses {lost:F1} LU through an 800 Hz high-pass");
        }
        foreach (var name in new[] { "karuimonookuoto", "itemgetnado", "selecton" })
        {
            var r = RecipeOf(name);
            // Opens is asked about each take index in turn, and only the takes it accepts are
            // counted.
            Assert.True(Enumerable.Range(0, r.Takes).Count(r.Opens) >= 3, $"{name} opens in fewer than three ways");
        }
        Assert.True(RecipeOf("karuimonookuoto").Vary > 0);
    }

    [Fact]
    public void TheRoomTuneNeverCopiesItselfHasAirAndDynamicsAndBothTunesAreStereo()
    {
        var tune = Files.Value["room_theme"];
        Assert.InRange(tune.Frames / (double)SR, 90, 120);
        var mid = tune.Mid();
        // Air goes through the 4 kHz filter twice to get a steeper slope, so that strong notes
        // just below 4 kHz leak less into the share being measured. The 1 kHz share is coarser and
        // uses a single pass.
        double all = Energy(mid), air = Energy(HighPass(HighPass(mid, 4000), 4000)), high = Energy(HighPass(mid, 1000));
        Assert.True(air / all >= 0.01, $"{100 * air / all:F2} % of the tune's energy is above 4 kHz");
        Assert.True(high / all > 0.15, $"the tune is dark: {100 * high / all:F1} % of its energy is above 1 kHz");
        // twice round, as a player hears it: the range of its 3-second stretches
        var meter = new LoudnessMeter();
        meter.Add(tune.Left, tune.Right);
        meter.Add(tune.Left, tune.Right);
        Assert.True(meter.Range() >= 5, $"the tune's loudness range is {meter.Range():F1} LU");
        // no two spans of two bars alike, round the seam too: what comes back comes back changed
        var bar = (int)Math.Round(4 * 60 / RecipeOf("room_theme").Tempo!.Value * SR);
        // A bar is four beats of 60 / tempo seconds, so 2 s at tempo 120. The integer division
        // drops any incomplete bar at the end.
        var bars = tune.Frames / bar;
        for (var a = 0; a < bars; a++)
            for (var b = a + 1; b < bars; b++)
            {
                double diff = 0, energy = 0;
                for (var k = 0; k < 2 * bar; k++)
                {
                    // The modulo lets a span that begins in the last bar run on into the first, as
                    // it does when the tune loops.
                    int i = (a * bar + k) % tune.Frames, j = (b * bar + k) % tune.Frames;
                    diff += Sq(tune.Left[i] - tune.Left[j]) + Sq(tune.Right[i] - tune.Right[j]);
                    energy += Sq(tune.Left[i]) + Sq(tune.Right[i]);
                }
                // At -20 dB the difference holds 1 % of the first span's energy. An exact copy has
                // a difference of 0, whose logarithm is minus infinity, and fails; two silent
                // spans give NaN and fail as well.
                Assert.True(10 * Math.Log10(diff / energy) > -20, $"bars {a + 1}-{a + 2} come back as bars {b + 1}-{b + 2}");
            }
        foreach (var name in new[] { "room_theme", "title_theme" })
        {
            var s = Files.Value[name];
            Assert.False(s.IsMono, $"{name} is mono");
            double side = 0;
            // Half the difference of the channels is the side signal, and squaring that half gives
            // the division by 4. The sum is 0 for a mono tune.
            for (var i = 0; i < s.Frames; i++) side += Sq(s.Left[i] - s.Right[i]) / 4;
            Assert.True(side / (Energy(s.Left) + Energy(s.Right)) > 0.01, $"{name} is all but mono");
        }
    }

    /// <summary>
    /// The four parts run in order over one store, so each can carry on from the progress of the
    /// part before. One meter hears them all, which makes the loudness that of the whole sitting
    /// and not an average of four results.
    /// </summary>
    [Fact]
    public void APacedSittingIsMixedAtTheLevelGamesAreMixedToAndTheEndingIsNeverSilent()
    {
        var dir = Directory.CreateTempSubdirectory("atelier-paced-").FullName;
        var store = Path.Combine(dir, "store");
        Directory.CreateDirectory(store);
        var session = new LoudnessMeter();
        var ending = (Longest: 0.0, Quietest: 0.0);
        for (var part = 1; part <= 4; part++)
        {
            // the walkthrough at a player's pace, made by the repository's own pacing tool
            var paced = Path.Combine(dir, $"paced-{part}.script");
            var tool = Path.Combine(Scripts.Folder, "..", "..", "tools", "pace-script.sh");
            var pace = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("bash", [tool, Path.Combine(Scripts.Folder, $"walkthrough-{part}.script")])
                { RedirectStandardOutput = true })!;
            // The output is read to its end before waiting for the process. Waiting first could
            // hang, with the tool blocked on a full pipe and the test blocked on the tool.
            File.WriteAllText(paced, pace.StandardOutput.ReadToEnd());
            pace.WaitForExit();
            Assert.Equal(0, pace.ExitCode);
            var wav = Path.Combine(dir, $"paced-{part}.wav");
            var log = Path.Combine(dir, $"paced-{part}.log");
            var r = Scripts.Run(["--headless", "--store", store, "--script", paced, "--audio-out", wav, "--log", log]);
            Assert.True(r.ExitCode == 0, r.Errors);
            var mix = WavFile.Read(wav).Stereo();
            session.Add(mix.Left, mix.Right);
            // The ending is looked for in the last part only, using the log that belongs to the
            // same recording.
            if (part == 4) ending = EndingStretches(mix, File.ReadAllLines(log));
        }
        Assert.InRange(session.Seconds / 60, 10, 14);
        // The window is 2 LU either side of -23.
        Assert.InRange(session.Integrated(), -25, -21);
        Assert.True(session.TruePeak <= -1, $"the sitting's true peak is {session.TruePeak:F2} dBTP");
        // from the door tap to the button back to the title, never 1.5 s under -60 dBFS
        Assert.True(ending.Longest < 1.5, $"the ending falls under -60 dBFS for {ending.Longest:F1} s");
        // A single 100 ms window at or under -60 dBFS is enough to fail here, while the check
        // above tells how long such a stretch lasts.
        Assert.True(ending.Quietest > -60, $"the ending's quietest 100 ms is at {ending.Quietest:F1} dBFS");
    }

    /// <summary>From the key's sound to the confirm of the button back to the title: the longest
    /// run of 100 ms under -60 dBFS, and the quietest 100 ms.</summary>
    private static (double Longest, double Quietest) EndingStretches(StereoSamples mix, string[] log)
    {
        // Returns the time of the first log line for this sound that is strictly later than the
        // given time. First throws when there is none, so a sound that was not played fails the
        // test.
        double At(string sound, double after) => log.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^([\d.]+) s: sound (\S+)$"))
            .Where(m => m.Success && m.Groups[2].Value == sound).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).First(t => t > after);
        var from = At("kagiakeruoto", 0);
        // Searching from the key's sound onwards skips the confirms of buttons pressed earlier in
        // the part.
        var to = At("ketteikuriaon", from);
        var win = SR / 10;
        double longest = 0, run = 0, quietest = 0;
        // The windows lie end to end without overlap, and a remainder shorter than 100 ms is not
        // measured.
        for (var i = (int)(from * SR); i + win <= (int)(to * SR); i += win)
        {
            double e = 0;
            for (var k = i; k < i + win; k++) e += Sq(mix.Left[k]) + Sq(mix.Right[k]);
            // This is the mean square over both channels, hence 2 * win values. The floor of 1e-20
            // turns digital silence into -200 dB and avoids the logarithm of 0.
            var db = 10 * Math.Log10(Math.Max(1e-20, e / (2 * win)));
            quietest = Math.Min(quietest, db);
            // One louder window sets the run back to zero. Fourteen quiet ones in a row make about
            // 1.4 s, which is still under the limit the caller sets.
            run = db < -60 ? run + 0.1 : 0;
            longest = Math.Max(longest, run);
        }
        return (longest, quietest);
    }

    private static double Sq(double x) => x * x;

    /// <summary>
    /// A sum and not a mean, so it grows with length: compare it only between signals of the same
    /// length. It adds up in double because a tune has millions of samples.
    /// </summary>
    private static double Energy(float[] s)
    {
        double e = 0;
        foreach (var v in s) e += (double)v * v;
        return e;
    }

    /// <summary>A second-order Butterworth high-pass.</summary>
    private static float[] HighPass(float[] x, double f0)
    {
        var w = 2 * Math.PI * f0 / SR;
        // Dividing the sine by the square root of 2 sets the filter's Q to 1/√2, which gives the
        // Butterworth response, flat above the cut-off with no bump.
        var (cos, alpha) = (Math.Cos(w), Math.Sin(w) / Math.Sqrt(2));
        double b0 = (1 + cos) / 2 / (1 + alpha), b1 = -(1 + cos) / (1 + alpha), a1 = -2 * cos / (1 + alpha), a2 = (1 - alpha) / (1 + alpha);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            // The third input coefficient equals the first, so b0 is used twice. The tuple
            // assignment that follows reads its whole right side before it writes, so the history
            // moves along one sample without temporaries.
            var o = b0 * x[i] + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, o);
            y[i] = (float)o;
        }
        return y;
    }

    /// <summary>
    /// A sudden jump between samples is heard as a click, so the test looks for jumps around each
    /// music event in the log and compares them with the jumps the tunes contain anyway.
    /// </summary>
    [Fact]
    public void ARecordedGameHasNoStepWhereTheMusicStopsStartsOrChangesScreen()
    {
        var dir = Directory.CreateTempSubdirectory("atelier-mix-").FullName;
        var script = Path.Combine(dir, "music.script");
        // The last two taps on the music button have no wait between them, so the music is started
        // again right after it was stopped.
        File.WriteAllLines(script, [
            "wait 2", "tap newgame", "wait 0.2", "expect screen gamegamen", "wait 3",
            "tap bgmbotantap", "expect showing bgmoff", "wait 1", "tap bgmbotantap", "wait 1",
            "tap bgmbotantap", "tap bgmbotantap", "wait 2",
        ]);
        var settings = Path.Combine(dir, "settings.json");
        // With the effects at 0, any step found in the mix comes from the music.
        File.WriteAllText(settings, """{ "audio": { "music": 1, "effects": 0 } }""");
        var wav = Path.Combine(dir, "mix.wav");
        var log = Path.Combine(dir, "mix.log");
        var r = Scripts.Run(["--headless", "--store", Path.Combine(dir, "store"), "--settings", settings, "--script", script, "--audio-out", wav, "--log", log]);
        Assert.True(r.ExitCode == 0, r.Errors);

        var mix = WavFile.Read(wav);
        Assert.Equal(2, mix.Channels.Length);
        // The waits add up to 9.2 s and 6 / 15 adds 0.4 s, with the fade at quitting on top.
        var seconds = 2 + 0.2 + 3 + 1 + 1 + 2 + 6 / 15.0 + Mixer.QuitFadeSeconds;
        Assert.InRange(mix.Seconds, seconds - 0.2, seconds + 0.2);
        var events = File.ReadLines(log).Select(l => Regex.Match(l, @"^([\d.]+) s: music (\w+) ?(\w*)")).Where(m => m.Success)
            .Select(m => (At: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), What: m.Groups[2].Value + " " + m.Groups[3].Value)).ToList();
        // A stop line names no tune, so its text ends in a space. Starting a new game goes from
        // one tune to the other with no stop line between them.
        Assert.Equal(new[] { "start title_theme", "start room_theme", "stop ", "start room_theme", "stop ", "start room_theme" }, events.Select(e => e.What));

        var left = mix.Channels[0];
        // Even clean music moves from sample to sample, so the largest step in the two rendered
        // tunes serves as the yardstick.
        var tuneStep = new[] { "room_theme", "title_theme" }.Max(t => Steps(Files.Value[t].Left, 0, Files.Value[t].Frames));
        foreach (var (at, what) in events)
        {
            var from = (int)(at * SR);
            // Looks from 50 ms before the event to 500 ms after it, which takes in a fade as well
            // as the switch itself.
            var step = Steps(left, from - SR / 20, from + SR / 2);
            Assert.True(step <= 1.5 * tuneStep, $"a step of {step:F4} at {what} ({at:F2} s); the tunes themselves step at most {tuneStep:F4}");
        }
        // with the music off only silence is heard, and switched on again it is heard once more
        var off = events[2].At;
        // The half second starting 0.25 s after the stop must be exactly 0, so the fade-out has to
        // be over by then. The script waits 1 s before the next tap, which keeps the restart out
        // of this stretch.
        Assert.Equal(0f, left.Skip((int)((off + 0.25) * SR)).Take(SR / 2).Max(Math.Abs));
        Assert.True(left.Skip((int)((events[3].At + 0.5) * SR)).Take(SR / 2).Max(Math.Abs) > 0.02f);
    }

    /// <summary>
    /// The first four rows are refused for their settings. The last has valid settings and is
    /// refused because --audio-out comes without a script.
    /// </summary>
    [Theory]
    [InlineData("""{ "audio": { "music": 1.5 } }""", null, "'music' must be a number from 0 to 1")]
    [InlineData("""{ "audio": { "effects": "loud" } }""", null, "'effects' must be a number from 0 to 1")]
    [InlineData("""{ "audio": { "voice": 1 } }""", null, "unknown setting 'audio.voice'")]
    [InlineData("""{ "audio": 1 }""", null, "'audio' must be an object")]
    [InlineData("{}", "--audio-out", "use it with --headless and --script")]
    public void BadAudioSettingsAndOptionsAreRefused(string settings, string? option, string message)
    {
        var dir = Directory.CreateTempSubdirectory("atelier-audio-settings-").FullName;
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, settings);
        var args = new List<string> { "--headless", "--settings", file };
        if (option != null) args.AddRange([option, Path.Combine(dir, "out.wav")]);
        var r = Scripts.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        // A refused run must not leave a recording behind, even when --audio-out named one.
        Assert.False(File.Exists(Path.Combine(dir, "out.wav")));
    }

    /// <summary>
    /// Finds the largest jump between neighbouring samples from from up to, but not including, to.
    /// The range is clipped to the array, so an event at 0 s with a negative start is fine, and an
    /// empty range gives 0.
    /// </summary>
    private static double Steps(float[] s, int from, int to)
    {
        double m = 0;
        for (var i = Math.Max(1, from); i < Math.Min(s.Length, to); i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }
}
