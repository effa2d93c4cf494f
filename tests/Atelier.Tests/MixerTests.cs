/*
 * Renders the mixer offline and checks what comes out sample by sample, with no sound device. A
 * test starts music or clips on a Mixer, then pulls audio through Stereo or Run; each pull goes on
 * from where the last one ended, so the order and the length of the pulls are the test's clock.
 * Peak, LargestStep and Difference then turn the samples into levels, clicks and mismatches. Made
 * builds a plain tone with known numbers, while Shipped takes the game's own recipes from one
 * shared catalogue.
 */
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier.Tests;

public class MixerTests
{
    /// <summary>
    /// Frames per second. Spans over one channel are cut in these units, so SR / 5 is 0.2 s into a
    /// channel, while the interleaved buffer needs twice as many floats.
    /// </summary>
    private const int SR = SoundRecipe.SampleRate;

    /// <summary>
    /// Located on first use and then shared by the tests, so those that use only the made tone
    /// don't touch the asset folder.
    /// </summary>
    private static readonly Lazy<AssetCatalog> Assets = new(() => AssetCatalog.Locate(Behaviours.All));

    private static SoundClip Shipped(string name) => new(name, Assets.Value.Recipe(name));

    private static SoundClip Made(string name, string recipe) => new(name, SoundRecipe.Parse(name, recipe, name + ".sound"));

    /// <summary>A steady tone that loops cleanly: its level shows every fade.</summary>
    private static readonly SoundClip Hum = Made("hum", "loop\npeak 0.5\nsine for 1 freq 441 attack 0 release 0");

    /// <summary>Runs the mixer for a while and returns its two channels.</summary>
    private static (float[] Left, float[] Right) Stereo(Mixer mixer, double seconds)
    {
        // Rounding to whole frames before doubling keeps the buffer's length even, so each left
        // sample has its right one.
        var stereo = new float[2 * (int)Math.Round(seconds * SR)];
        mixer.Render(stereo);
        var left = new float[stereo.Length / 2];
        var right = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
            right[i] = stereo[2 * i + 1];
        }
        return (left, right);
    }

    /// <summary>The left channel of a mix that should be the same in both (a centred sound).</summary>
    private static float[] Run(Mixer mixer, double seconds)
    {
        var (left, right) = Stereo(mixer, seconds);
        // The channels must match exactly, not nearly, so a panned clip or a stereo tune has to go
        // through Stereo instead.
        Assert.Equal(left, right);
        return left;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        // Starts from zero, so silence and an empty span both give 0, and negative swings count as
        // much as positive ones.
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    private static float LargestStep(ReadOnlySpan<float> s)
    {
        // A cut or a jump in level shows up as a step between neighbours larger than the sound's
        // own. Fewer than two samples give 0.
        var m = 0f;
        for (var i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }

    private static float Difference(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // Runs over the length of a, so b must be at least as long; whatever b has beyond that is
        // not compared.
        var m = 0f;
        for (var i = 0; i < a.Length; i++) m = Math.Max(m, Math.Abs(a[i] - b[i]));
        return m;
    }

    [Fact]
    public void MusicFadesInOverHalfASecondAndOutOverAFifth()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Hum);
        var start = Run(mixer, 1);
        // The tone peaks at 0.5, so a straight half-second fade has reached 0.05 after 0.05 s, 0.2
        // to 0.22 between 0.2 and 0.22 s, and the full 0.5 by 0.6 s.
        Assert.True(Peak(start.AsSpan(0, SR / 20)) < 0.06f, "the music began at full level");
        Assert.InRange(Peak(start.AsSpan(SR / 5, SR / 50)), 0.15f, 0.3f);
        Assert.InRange(Peak(start.AsSpan(SR * 6 / 10, SR / 10)), 0.49f, 0.51f);

        mixer.StopMusic();
        var stop = Run(mixer, 0.5);
        // Halfway through the 0.2 s fade-out the tone stands at about 0.25. Ten frames past its
        // end the output must be exactly zero, not just quiet.
        Assert.InRange(Peak(stop.AsSpan(SR / 10, SR / 100)), 0.15f, 0.3f);
        Assert.Equal(0f, Peak(stop.AsSpan(SR / 5 + 10)));
        Assert.False(mixer.MusicSounding);
        // the fades are smooth: no step beyond what the tone itself takes
        Assert.True(LargestStep(start.Concat(stop).ToArray()) <= LargestStep(Hum.Recipe.Render().Left) * 1.01f);
    }

    [Fact]
    public void ATuneIsHeardFromItsStartWithoutTailsAndGoesRoundWithoutASeam()
    {
        var tune = Shipped("title_theme");
        var score = tune.Recipe.Score!;
        var first = score.FirstTurn(tune.Recipe.TuneScale);
        var steady = tune.Recipe.Render();
        var n = score.LoopFrames;
        // the first turn opens without what the last bars ring into the start; once round, it has them
        Assert.True(Difference(first.Left.AsSpan(0, SR / 2), steady.Left.AsSpan(0, SR / 2)) > 0.002f, "the loop's start holds no tails");
        // By 8 s the two versions agree, so the difference at the opening comes from the tails and
        // not from another way of rendering the notes.
        Assert.True(Difference(first.Left.AsSpan(8 * SR, SR), steady.Left.AsSpan(8 * SR, SR)) < 1e-5f);

        var mixer = new Mixer();
        mixer.StartMusic(tune);
        // Dividing by a double lets Stereo's rounding arrive back at exactly n frames, with two
        // seconds of the second turn after them.
        var (left, right) = Stereo(mixer, n / (double)SR + 2);
        // The first second is left out because the music fades in over its first half. From there
        // on the mixer must pass the samples through unchanged, bit for bit.
        Assert.Equal(first.Left.AsSpan(SR, n - SR).ToArray(), left.AsSpan(SR, n - SR).ToArray());
        Assert.Equal(first.Right.AsSpan(SR, n - SR).ToArray(), right.AsSpan(SR, n - SR).ToArray());
        // over the seam the tune runs on into its second turn
        Assert.True(Difference(steady.Left.AsSpan(0, 2 * SR), left.AsSpan(n, 2 * SR)) < 1e-5f);
        Assert.True(LargestStep(left.AsSpan(n - SR / 10, SR / 5)) <= 1.5f * LargestStep(steady.Left));
        // The tune differs between its channels, which is why both are checked above and Run can't
        // be used here.
        Assert.NotEqual(left, right);
    }

    [Fact]
    public void TheSameTuneGoesOnAcrossAScreenAndAnotherTakesOverWithoutABreak()
    {
        var mixer = new Mixer();
        var tune = Shipped("room_theme");
        mixer.StartMusic(tune);
        _ = Stereo(mixer, 2);
        mixer.ContinueMusic(tune);
        var (after, _) = Stereo(mixer, 0.1);
        // still the music of seconds 2 to 2.1 of its first turn, at full level
        var first = tune.Recipe.Score!.FirstTurn(tune.Recipe.TuneScale);
        // An exact match at frame 2 * SR shows that asking for the tune already playing neither
        // restarts it nor fades it again.
        Assert.Equal(first.Left.AsSpan(2 * SR, after.Length).ToArray(), after);

        var title = Shipped("title_theme");
        mixer.ContinueMusic(title);
        var (change, _) = Stereo(mixer, 1);
        Assert.True(LargestStep(change) < 1.5f * Math.Max(LargestStep(tune.Recipe.Render().Left), LargestStep(title.Recipe.Render().Left)));
        // A quarter of a second in, the old tune's 0.2 s fade is over, so what is heard here is
        // the new tune coming up.
        Assert.True(Peak(change.AsSpan(SR / 4, SR / 10)) > 0.01f, "the music dropped out during the change");
    }

    [Fact]
    public void MusicSwitchedOffAndOnStartsTheTuneAgainWithoutACut()
    {
        var mixer = new Mixer();
        var tune = Shipped("room_theme");
        mixer.StartMusic(tune);
        _ = Stereo(mixer, 3);
        mixer.StopMusic();
        // Only a quarter of the 0.2 s fade-out has passed when the music starts again, so the old
        // play is still sounding under the new one.
        var (off, _) = Stereo(mixer, 0.05);
        mixer.StartMusic(tune);
        var (on, _) = Stereo(mixer, 1);

        var steps = LargestStep(tune.Recipe.Render().Left);
        Assert.True(LargestStep(off.Concat(on).ToArray()) <= steps * 1.5f);
        // once the old play has faded, what sounds is the tune from its start, fading in
        var opening = tune.Recipe.Score!.FirstTurn(tune.Recipe.TuneScale).Left;
        // After half a second the new play's fade-in is complete and the old one is long silent,
        // so the samples must equal the opening exactly.
        Assert.Equal(opening.AsSpan(SR / 2, SR / 4).ToArray(), on.AsSpan(SR / 2, SR / 4).ToArray());
        // At 0.25 s the half-second fade is halfway, so the sample is about half of the one in the
        // opening.
        Assert.InRange(on[SR / 4] / opening[SR / 4], 0.45f, 0.55f);
    }

    [Fact]
    public void NothingGoesPastTheCeilingHoweverManyClipsOverlap()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Shipped("room_theme"));
        // Six clips four times each make 24 plays at once on top of the music, sent to the far
        // left and far right in turn.
        foreach (var name in new[] { "itemgetnado", "kirakirakaidan", "karuimonookuoto", "ayasiioto", "dooropen", "kagiakeruoto" })
            for (var i = 0; i < 4; i++) mixer.PlayOnce(Shipped(name), new ClipPlay(i % 2 == 0 ? -1 : 1));
        var (left, right) = Stereo(mixer, 1);
        Assert.True(Math.Max(Peak(left), Peak(right)) <= Mixer.Ceiling + 1e-6f);
        Assert.True(Math.Max(Peak(left), Peak(right)) > 0.5f * Mixer.Ceiling, "the limiter took the mix far below its ceiling");
        var meter = new LoudnessMeter();
        meter.Add(left, right);
        // True peak also estimates the level between samples, which can rise above the highest
        // sample, so the sample ceiling alone doesn't prove this limit.
        Assert.True(meter.TruePeak <= -1, $"the mix's true peak is {meter.TruePeak:F2} dBTP");
    }

    [Fact]
    public void QuickRepeatsOfAClipDoNotPileUp()
    {
        var one = new Mixer();
        one.PlayOnce(Shipped("ketteikuriaon"));
        var single = Peak(Run(one, 0.5));

        var six = new Mixer();
        var stacked = new List<float>();
        // The taps are 0.08 s apart and each buffer follows on from the last, so the tails of
        // earlier taps lie under the later ones.
        for (var tap = 0; tap < 6; tap++)
        {
            six.PlayOnce(Shipped("ketteikuriaon"));
            stacked.AddRange(Run(six, 0.08));
        }
        // A factor of 1.12 is about 1 dB, which is all that six overlapping taps may add to a
        // single one.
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
        // The gain is the square of the setting: at 0.5 it is 0.25, which brings the 0.5 tone down
        // to 0.125.
        Assert.Equal(musicHeard ? 0.5f * (float)(music * music) : 0f, musicOnly, 3);

        mixer.StopMusic();
        // Longer than the 0.2 s fade-out, so the level measured next belongs to the effects bus
        // alone.
        Run(mixer, 0.3);
        var chime = Shipped("ketteikuriaon");
        mixer.PlayOnce(chime);
        var heard = Peak(Run(mixer, 1));
        Assert.Equal(effectsHeard, heard > 0);
        if (effectsHeard) Assert.Equal(Peak(chime.Recipe.Take(0).ToFloat().Left) * (float)(effects * effects), heard, 3);
    }

    /// <summary>
    /// Place runs from -1 at the left over 0 in the middle to 1 at the right. The far side is
    /// turned down by Mixer.Width times the distance from the middle, so a place of 0.5 costs it
    /// half of Width.
    /// </summary>
    [Fact]
    public void AClipSoundsFromWhereItsControlIsAndTheChimesFromTheMiddle()
    {
        (float Left, float Right) Heard(string clip, float place)
        {
            var mixer = new Mixer();
            mixer.PlayOnce(Shipped(clip), new ClipPlay(place));
            var (l, r) = Stereo(mixer, 1);
            return (Peak(l), Peak(r));
        }
        var middle = Heard("karuimonookuoto", 0);
        Assert.Equal(middle.Left, middle.Right);
        var left = Heard("karuimonookuoto", -1);
        var right = Heard("karuimonookuoto", 0.5f);
        // the near side as loud as in the middle, the far side quieter, and no more than 6 dB
        Assert.Equal(middle.Left, left.Left, 4);
        Assert.Equal(1 - Mixer.Width, left.Right / left.Left, 2);
        Assert.Equal(1 - Mixer.Width / 2, right.Left / right.Right, 2);
        // These two chimes ignore the place they are given: the peaks of both sides are the same
        // at -1 as at 0.
        foreach (var centred in new[] { "itemgetnado", "kirakirakaidan" })
            Assert.Equal(Heard(centred, 0), Heard(centred, -1));
    }

    [Fact]
    public void WhatATapSetsOffSoundsFromWhereTheTappedControlIs()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("hidarihe");
        g.Tap("isutap");
        var chair = g["hidari.chair"].Rect;
        var (name, play) = g.Audio.Plays[^1];
        Assert.Equal("karuimonookuoto", name);
        // Maps the control's centre across a width of 720 onto -1 to 1: a centre at 180 gives
        // -0.5, and one at 360 gives 0.
        Assert.Equal(2 * chair.CenterX / 720 - 1, play.Place, 4);
        Assert.True(play.Place < -0.3, "the chair on the left of the picture sounds from the middle");
    }

    [Fact]
    public void ATickIsNeverTheSameTwiceInARowAndTheSameSeedPlaysTheSameGame()
    {
        float[] Presses(int seed)
        {
            // A new mixer for each call, so the seed alone decides which variations are played and
            // in what order.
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
        // The chunk length repeats the rounding in Stereo, so each chunk holds exactly one press;
        // any other length would compare shifted pieces.
        var presses = game.Chunk((int)Math.Round(0.1 * SR)).ToArray();
        for (var i = 1; i < presses.Length; i++) Assert.NotEqual(presses[i - 1], presses[i]);
        Assert.Equal(game, Presses(7));
        Assert.NotEqual(game, Presses(8));
    }

    [Fact]
    public void AnOpeningLockChimesAndAnswersAndTheNextLockChimesAnotherWay()
    {
        var mixer = new Mixer();
        var item = Shipped("itemgetnado");
        mixer.PlayOnce(item);
        var chime = Run(mixer, 3.3);
        mixer.PlayOnce(item);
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
        // a new lock later on opens with a chime of its own, never the last lock's
        var heard = new List<float[]> { chime };
        for (var lockOpened = 0; lockOpened < 4; lockOpened++)
        {
            // Ten seconds of rendering set the next play apart from the pair before it, so it
            // counts as a new lock and not as an answer.
            Run(mixer, 10);
            mixer.PlayOnce(item);
            var next = Run(mixer, 0.5);
            // Only the last lock's chime is compared, cut to the half second rendered here because
            // the first recording is 3.3 s long.
            Assert.NotEqual(heard[^1].AsSpan(0, next.Length).ToArray(), next);
            heard.Add(next);
        }
    }

    [Fact]
    public void ATakeAskedForByNameIsPlayedAndNeverOtherwise()
    {
        var door = Shipped("dooropen");
        var exit = door.Recipe.TakeNamed("exit");
        Assert.True(exit > 0);
        var mixer = new Mixer();
        mixer.PlayOnce(door, new ClipPlay(0, "exit"));
        var (heard, _) = Stereo(mixer, door.Recipe.TakeLength(exit) + 0.5);
        // Listens to half a second that begins one second before the named take ends. A shorter
        // take would already be silent there.
        Assert.True(Peak(heard.AsSpan((int)((door.Recipe.TakeLength(exit) - 1) * SR), SR / 2)) > 0, "the exit door's take was not the one played");
        // a cupboard, played again and again, is never the exit door
        for (var i = 0; i < 12; i++)
        {
            // A different seed each time varies the choice of take, and whichever is picked must
            // be silent after 1.5 s.
            var cupboard = new Mixer(seed: i);
            cupboard.PlayOnce(door);
            Assert.Equal(0f, Peak(Run(cupboard, 2).AsSpan(SR + SR / 2)));
        }
    }

    [Fact]
    public void QuittingFadesEverythingOutInATenthOfASecond()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Hum);
        Run(mixer, 1);
        mixer.FadeOutAll();
        var fade = Run(mixer, 0.3);
        Assert.True(mixer.FadedOut);
        // Halfway through the tenth of a second the 0.5 tone should be near 0.25, and one frame
        // past the fade nothing may be left.
        Assert.InRange(Peak(fade.AsSpan((int)(0.05 * SR), SR / 100)), 0.15f, 0.35f);
        Assert.Equal(0f, Peak(fade.AsSpan((int)(Mixer.QuitFadeSeconds * SR) + 1)));
        Assert.True(LargestStep(fade) <= LargestStep(Hum.Recipe.Render().Left) * 1.01f);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        var mixer = new Mixer();
        mixer.StartMusic(Shipped("room_theme"));
        mixer.PlayOnce(Shipped("selecton"));
        mixer.PlayOnce(Shipped("itemgetnado"));
        var buffer = new float[2 * 1024];
        // past the tune's first blocks and into its fuller bars
        for (var i = 0; i < 40 * 44; i++) mixer.Render(buffer);
        // The counter covers this thread alone, which is the one that renders. The long run before
        // it leaves first-use allocations out of the count, and the 200 buffers after it may not
        // add a single byte.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) mixer.Render(buffer);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public async Task PreparedSoundsAreMadeOnceInTheBackground()
    {
        // Parsed straight from the files and not taken from the shared catalogue, where another
        // test may already have rendered them.
        var recipes = new[] { "title_theme", "selecton", "itemgetnado" }
            .Select(n => SoundRecipe.Parse(n, File.ReadAllText(Path.Combine(Assets.Value.SoundsFolder, n + ".sound")), n)).ToList();
        Assert.All(recipes, r => Assert.False(r.IsRendered));
        // One take is made beforehand and each recipe is handed over twice. Getting the same
        // object back afterwards shows that Prepare kept the take and didn't make it again.
        var first = recipes[2].Take(1);
        await Mixer.Prepare(recipes.Concat(recipes));
        Assert.All(recipes, r => Assert.True(r.IsRendered));
        Assert.Same(first, recipes[2].Take(1));
    }
}
