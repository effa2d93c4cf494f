using System.Globalization;
using System.Text.RegularExpressions;
using Atelier.Platform;

namespace Atelier.Tests;

/// <summary>
/// The sounds as the player gets them: every clip and tune written by --render-sounds, and the
/// mix of a scripted game recorded by --audio-out, read back from their WAV files.
/// </summary>
public class SoundFileTests
{
    private const int SR = SoundRecipe.SampleRate;

    private static readonly Lazy<AssetCatalog> Assets = new(AssetCatalog.Locate);

    /// <summary>Every sound file, written once for the whole test run.</summary>
    private static readonly Lazy<Dictionary<string, float[]>> Files = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("atelier-sounds-").FullName;
        var r = Scripts.Run(["--render-sounds", dir]);
        Assert.True(r.ExitCode == 0, r.Errors);
        return Directory.EnumerateFiles(dir, "*.wav").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f =>
        {
            var w = WavFile.Read(f);
            Assert.Equal(SR, w.SampleRate);
            return w.Mono();
        });
    });

    private static double LoudnessOf(string file) =>
        Assets.Value.Recipe(file.Split('-')[0]).Loop ? Loudness.OfTune(Files.Value[file]) : Loudness.OfClip(Files.Value[file]);

    private static double Role(string role) => SoundRecipe.RoleLoudness[role];

    [Fact]
    public void EveryClipAndTakeIsWrittenAtItsRolesLoudnessStartingAndEndingOnZero()
    {
        foreach (var (file, s) in Files.Value)
        {
            var recipe = Assets.Value.Recipe(file.Split('-')[0]);
            Assert.NotNull(recipe.Role);
            Assert.InRange(LoudnessOf(file), Role(recipe.Role!) - 0.5, Role(recipe.Role!) + 0.5);
            if (recipe.Loop)
                Assert.True(Math.Abs(s[0] - s[^1]) <= 3 * Math.Max(Math.Abs(s[1] - s[0]), Math.Abs(s[^1] - s[^2])) + 1e-4, $"{file} clicks at its seam");
            else
                Assert.True(s[0] == 0 && Math.Abs(s[^1]) < 1e-3, $"{file} clicks at its start or end");
        }
        Assert.Contains("selecton-3", Files.Value.Keys);
        Assert.Contains("itemgetnado-2", Files.Value.Keys);
    }

    [Fact]
    public void TheMixIsBalancedByRole()
    {
        double L(string file) => LoudnessOf(file);
        // ticks and switches quietest, the item chime on top, the confirm about 6 dB under it
        foreach (var small in new[] { "selecton", "tiisaioto", "swicthon" })
        {
            Assert.True(L(small) < L("ketteikuriaon") - 3);
            Assert.True(L("room_theme") <= L(small) - 5, "the music is not well under the small sounds");
        }
        Assert.InRange(L("itemgetnado") - L("ketteikuriaon"), 4.5, 8);
        Assert.True(L("kirakirakaidan") >= L("itemgetnado") - 0.5);
        Assert.True(L("title_theme") < L("room_theme") - 2);
        Assert.True(Files.Value["ketteikuriaon"].Length <= 0.4 * SR);
    }

    [Fact]
    public void TheRoomTuneIsBrightEnoughForSmallSpeakers()
    {
        var tune = Files.Value["room_theme"];
        Assert.InRange(tune.Length / (double)SR, 90, 120);
        // the share of its energy above 1 kHz (a second-order high-pass), where small speakers still play
        var w = 2 * Math.PI * 1000 / SR;
        var (cos, alpha) = (Math.Cos(w), Math.Sin(w) / Math.Sqrt(2));
        double b0 = (1 + cos) / 2 / (1 + alpha), b1 = -(1 + cos) / (1 + alpha), a1 = -2 * cos / (1 + alpha), a2 = (1 - alpha) / (1 + alpha);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, all = 0, high = 0;
        foreach (var x in tune)
        {
            var y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            all += x * x;
            high += y * y;
        }
        Assert.True(high / all > 0.15, $"the tune is dark: {100 * high / all:F1} % of its energy is above 1 kHz");
    }

    [Fact]
    public void ARecordedGameHasNoStepWhereTheMusicStopsStartsOrChangesScreen()
    {
        var dir = Directory.CreateTempSubdirectory("atelier-mix-").FullName;
        var script = Path.Combine(dir, "music.script");
        File.WriteAllLines(script, [
            "wait 2", "tap newgame", "wait 0.2", "expect screen gamegamen", "wait 3",
            "tap bgmbotantap", "expect showing bgmoff", "wait 1", "tap bgmbotantap", "wait 1",
            "tap bgmbotantap", "tap bgmbotantap", "wait 2",
        ]);
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, """{ "audio": { "music": 1, "effects": 0 } }""");
        var wav = Path.Combine(dir, "mix.wav");
        var log = Path.Combine(dir, "mix.log");
        var r = Scripts.Run(["--headless", "--store", Path.Combine(dir, "store"), "--settings", settings, "--script", script, "--audio-out", wav, "--log", log]);
        Assert.True(r.ExitCode == 0, r.Errors);

        var mix = WavFile.Read(wav);
        Assert.Equal(2, mix.Channels.Length);
        var seconds = 2 + 0.2 + 3 + 1 + 1 + 2 + 6 / 15.0;
        Assert.InRange(mix.Seconds, seconds - 0.2, seconds + 0.2);
        var events = File.ReadLines(log).Select(l => Regex.Match(l, @"^([\d.]+) s: music (\w+) ?(\w*)")).Where(m => m.Success)
            .Select(m => (At: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), What: m.Groups[2].Value + " " + m.Groups[3].Value)).ToList();
        Assert.Equal(new[] { "start title_theme", "start room_theme", "stop ", "start room_theme", "stop ", "start room_theme" }, events.Select(e => e.What));

        var left = mix.Channels[0];
        var tuneStep = new[] { "room_theme", "title_theme" }.Max(t => Steps(Files.Value[t], 0, Files.Value[t].Length));
        foreach (var (at, what) in events)
        {
            var from = (int)(at * SR);
            var step = Steps(left, from - SR / 20, from + SR / 2);
            Assert.True(step <= 1.5 * tuneStep, $"a step of {step:F4} at {what} ({at:F2} s); the tunes themselves step at most {tuneStep:F4}");
        }
        // with the music off only silence is heard, and switched on again it is heard once more
        var off = events[2].At;
        Assert.Equal(0f, left.Skip((int)((off + 0.25) * SR)).Take(SR / 2).Max(Math.Abs));
        Assert.True(left.Skip((int)((events[3].At + 0.5) * SR)).Take(SR / 2).Max(Math.Abs) > 0.02f);
    }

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
        Assert.False(File.Exists(Path.Combine(dir, "out.wav")));
    }

    private static double Steps(float[] s, int from, int to)
    {
        double m = 0;
        for (var i = Math.Max(1, from); i < Math.Min(s.Length, to); i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }
}
