using Atelier.Platform;

namespace Atelier.Tests;

public class MixerTests
{
    private const int SR = SoundRecipe.SampleRate;

    private static readonly Lazy<AssetCatalog> Assets = new(AssetCatalog.Locate);

    private static SoundClip Shipped(string name) => new(name, Assets.Value.Recipe(name));

    private static SoundClip Made(string name, string recipe) => new(name, SoundRecipe.Parse(name, recipe, name + ".sound"));

    /// <summary>A steady tone that loops cleanly: its level shows every fade.</summary>
    private static readonly SoundClip Hum = Made("hum", "loop\npeak 0.5\nsine for 1 freq 441 attack 0 release 0");

    /// <summary>Runs the mixer for a while and returns the left channel (the mix is mono in both).</summary>
    private static float[] Run(Mixer mixer, double seconds)
    {
        var stereo = new float[2 * (int)Math.Round(seconds * SR)];
        mixer.Render(stereo);
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            Assert.Equal(stereo[2 * i], stereo[2 * i + 1]);
            left[i] = stereo[2 * i];
        }
        return left;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    private static float LargestStep(ReadOnlySpan<float> s)
    {
        var m = 0f;
        for (var i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Fact]
    public void MusicFadesInOverHalfASecondAndOutOverAFifth()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Hum);
        var start = Run(mixer, 1);
        Assert.True(Peak(start.AsSpan(0, SR / 20)) < 0.06f, "the music began at full level");
        Assert.InRange(Peak(start.AsSpan(SR / 5, SR / 50)), 0.15f, 0.3f);
        Assert.InRange(Peak(start.AsSpan(SR * 6 / 10, SR / 10)), 0.49f, 0.51f);

        mixer.StopMusic();
        var stop = Run(mixer, 0.5);
        Assert.InRange(Peak(stop.AsSpan(SR / 10, SR / 100)), 0.15f, 0.3f);
        Assert.Equal(0f, Peak(stop.AsSpan(SR / 5 + 10)));
        Assert.False(mixer.MusicSounding);
        // the fades are smooth: no step beyond what the tone itself takes
        Assert.True(LargestStep(start.Concat(stop).ToArray()) <= LargestStep(Hum.Samples) * 1.01f);
    }

    [Fact]
    public void TheSameTuneGoesOnAcrossAScreenAndAnotherTakesOverWithoutABreak()
    {
        var mixer = new Mixer();
        var tune = Shipped("room_theme");
        mixer.StartMusic(tune);
        Run(mixer, 2);
        mixer.ContinueMusic(tune);
        var after = Run(mixer, 0.1);
        // still the music of seconds 2 to 2.1 (of its opening), at full level
        Assert.Equal(tune.Recipe.Intro.AsSpan(2 * SR, after.Length).ToArray(), after);

        mixer.ContinueMusic(Shipped("title_theme"));
        var change = Run(mixer, 1);
        Assert.True(LargestStep(change) < 1.5f * Math.Max(LargestStep(tune.Samples), LargestStep(Shipped("title_theme").Samples)));
        Assert.True(Peak(change.AsSpan(SR / 4, SR / 10)) > 0.01f, "the music dropped out during the change");
    }

    [Fact]
    public void MusicSwitchedOffAndOnStartsTheTuneAgainWithoutACut()
    {
        var mixer = new Mixer();
        var tune = Shipped("room_theme");
        mixer.StartMusic(tune);
        Run(mixer, 3);
        mixer.StopMusic();
        var off = Run(mixer, 0.05);
        mixer.StartMusic(tune);
        var on = Run(mixer, 1);

        var steps = LargestStep(tune.Samples);
        Assert.True(LargestStep(off.Concat(on).ToArray()) <= steps * 1.5f);
        // once the old play has faded, what sounds is the tune from its start, fading in
        var opening = tune.Recipe.Intro!;
        Assert.Equal(opening.AsSpan(SR / 2, SR / 4).ToArray(), on.AsSpan(SR / 2, SR / 4).ToArray());
        Assert.InRange(on[SR / 4] / opening[SR / 4], 0.45f, 0.55f);
    }

    [Fact]
    public void ATuneStartedFromSilenceOpensWithoutTheTailsOfItsLastBarAndRunsOnIntoItsLoop()
    {
        var tune = Shipped("room_theme");
        var loop = tune.Samples;
        var opening = tune.Recipe.Intro!;
        var n = opening.Length;
        Assert.Equal((int)(SoundRecipe.IntroSeconds * SR), n);
        // the loop's start holds the last bar's ringing; the opening does not, and then they agree
        var tails = Enumerable.Range(0, SR / 2).Max(i => Math.Abs(loop[i] - opening[i]));
        Assert.True(tails > 0.002f, "the loop's start holds no tails to leave out");
        Assert.True(Enumerable.Range(n - SR, SR).Max(i => Math.Abs(loop[i] - opening[i])) < 1e-5f);

        var mixer = new Mixer();
        mixer.StartMusic(tune);
        var heard = Run(mixer, SoundRecipe.IntroSeconds + 1);
        Assert.Equal(opening.AsSpan(SR, n - SR).ToArray(), heard.AsSpan(SR, n - SR).ToArray());
        Assert.Equal(loop.AsSpan(n, SR).ToArray(), heard.AsSpan(n, SR).ToArray());
    }

    [Fact]
    public void NothingClipsHoweverManyClipsOverlap()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Shipped("room_theme"));
        foreach (var name in new[] { "itemgetnado", "kirakirakaidan", "karuimonookuoto", "ayasiioto", "dooropen", "kagiakeruoto" })
            for (var i = 0; i < 4; i++) mixer.PlayOnce(Shipped(name));
        var mix = Run(mixer, 1);
        Assert.True(Peak(mix) <= Mixer.Ceiling + 1e-6f);
        Assert.True(Peak(mix) > 0.5f * Mixer.Ceiling, "the limiter took the mix far below its ceiling");
    }

    [Fact]
    public void QuickRepeatsOfAClipDoNotPileUp()
    {
        var one = new Mixer();
        one.PlayOnce(Shipped("ketteikuriaon"));
        var single = Peak(Run(one, 0.5));

        var six = new Mixer();
        var stacked = new List<float>();
        for (var tap = 0; tap < 6; tap++)
        {
            six.PlayOnce(Shipped("ketteikuriaon"));
            stacked.AddRange(Run(six, 0.08));
        }
        Assert.True(Peak(stacked.ToArray()) <= single * 1.12f, $"six taps peak at {Peak(stacked.ToArray())}, one at {single}");
    }

    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(0.5, 0.5, true, true)]
    public void EachBusHasItsOwnVolume(double music, double effects, bool effectsHeard, bool musicHeard)
    {
        var mixer = new Mixer(new AudioSettings { Music = music, Effects = effects });
        mixer.StartMusic(Hum);
        Run(mixer, 1);
        var musicOnly = Peak(Run(mixer, 0.1));
        Assert.Equal(musicHeard ? 0.5f * (float)(music * music) : 0f, musicOnly, 3);

        mixer.StopMusic();
        Run(mixer, 0.3);
        mixer.PlayOnce(Shipped("itemgetnado"));
        var chime = Peak(Run(mixer, 1));
        Assert.Equal(effectsHeard, chime > 0);
        if (effectsHeard) Assert.Equal(Peak(Shipped("itemgetnado").Samples) * (float)(effects * effects), chime, 3);
    }

    [Fact]
    public void ATickIsNeverTheSameTwiceInARowAndTheSameSeedPlaysTheSameGame()
    {
        float[] Presses(int seed)
        {
            var mixer = new Mixer(seed: seed);
            var all = new List<float>();
            for (var i = 0; i < 8; i++)
            {
                mixer.PlayOnce(Shipped("selecton"));
                all.AddRange(Run(mixer, 0.1));
            }
            return all.ToArray();
        }
        var game = Presses(7);
        var presses = game.Chunk((int)Math.Round(0.1 * SR)).ToArray();
        for (var i = 1; i < presses.Length; i++) Assert.NotEqual(presses[i - 1], presses[i]);
        Assert.Equal(game, Presses(7));
        Assert.NotEqual(game, Presses(8));
    }

    [Fact]
    public void TheTwoChimesOfAnOpeningLockDiffer()
    {
        var mixer = new Mixer();
        mixer.PlayOnce(Shipped("itemgetnado"));
        var chime = Run(mixer, 3.3);
        mixer.PlayOnce(Shipped("itemgetnado"));
        var offer = Run(mixer, 3.3);
        // the second is the first's answer, not the same sound again: they hardly line up
        double dot = 0, a = 0, b = 0;
        for (var i = 0; i < chime.Length; i++)
        {
            dot += chime[i] * offer[i];
            a += chime[i] * chime[i];
            b += offer[i] * offer[i];
        }
        Assert.True(dot / Math.Sqrt(a * b) < 0.5, "the item is offered with the same chime that opened the lock");
        // a new lock later on starts with the first again
        Run(mixer, 10);
        mixer.PlayOnce(Shipped("itemgetnado"));
        Assert.Equal(chime.AsSpan(0, SR / 2).ToArray(), Run(mixer, 0.5));
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Shipped("room_theme"));
        mixer.PlayOnce(Shipped("selecton"));
        mixer.PlayOnce(Shipped("itemgetnado"));
        var buffer = new float[2 * 1024];
        mixer.Render(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) mixer.Render(buffer);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void PreparedSoundsAreMadeOnceInTheBackground()
    {
        var recipes = new[] { "title_theme", "selecton", "itemgetnado" }
            .Select(n => SoundRecipe.Parse(n, File.ReadAllText(Path.Combine(Assets.Value.SoundsFolder, n + ".sound")), n)).ToList();
        Assert.All(recipes, r => Assert.False(r.IsRendered));
        var first = recipes[2].Take(1);
        Mixer.Prepare(recipes.Concat(recipes)).Wait();
        Assert.All(recipes, r => Assert.True(r.IsRendered));
        Assert.Same(first, recipes[2].Take(1));
    }
}
