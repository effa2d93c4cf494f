/*
 * Takes the recipe language from its text to the samples it makes. Short recipes written in the
 * tests go through Parse and are checked for length, takes, pitch and level, while ShippedRecipes
 * feeds each .sound file in the assets to the tests that render real sounds. Bad text must raise a
 * RecipeException that points at its line. The last test checks the loudness meter itself against
 * sine tones whose levels can be worked out by hand, because the levels of the roles are judged
 * with it.
 */
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;

namespace Atelier.Tests;

public class SoundRecipeTests
{
    private const int SR = SoundRecipe.SampleRate;

    private static readonly Lazy<AssetCatalog> Assets = new(() => AssetCatalog.Locate(Behaviours.All));

    /// <summary>
    /// The names come from the folder, so a new .sound file is tested without a change here. The
    /// ordinal sort gives a fixed order, which the test of the two loops relies on.
    /// </summary>
    public static IEnumerable<object[]> ShippedRecipes() =>
        Directory.EnumerateFiles(Assets.Value.SoundsFolder, "*.sound")
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) })
            .OrderBy(o => (string)o[0], StringComparer.Ordinal);

    private static SoundRecipe Parse(string text) => SoundRecipe.Parse("test", text, "test.sound");

    /// <summary>
    /// A steady tone crosses zero upwards once per cycle, so the count over one second is its
    /// frequency in hertz. Each sample is compared with the one before, so the scan cannot start
    /// below index 1, and to must not be past the end of the array.
    /// </summary>
    private static int RisingCrossings(float[] s, int from, int to)
    {
        var n = 0;
        for (var i = Math.Max(1, from); i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void ShippedRecipeRendersAudibleUnclippedAtItsLength(string name)
    {
        var recipe = Assets.Value.Recipe(name);
        if (recipe.Loop)
        {
            var turn = recipe.Render();
            Assert.Equal((int)Math.Round(recipe.Length * SR), turn.Frames);
            // The lower bound catches a recipe that renders next to nothing, and the upper one
            // leaves room below full scale.
            Assert.InRange(Math.Max(turn.Left.Max(Math.Abs), turn.Right.Max(Math.Abs)), 0.05f, 0.9f);
            // the wave runs on across the seam: the step from the last sample to the first is
            // like the steps beside it (a tail cut off at the end would jump)
            foreach (var s in new[] { turn.Left, turn.Right })
            {
                var beside = Math.Max(Math.Abs(s[1] - s[0]), Math.Abs(s[^1] - s[^2]));
                Assert.True(Math.Abs(s[0] - s[^1]) <= 3 * beside + 1e-4, "the loop clicks at its seam");
            }
            // A loop has a single take, so there is nothing left for the loop over takes.
            return;
        }
        for (var take = 0; take < recipe.Takes; take++)
        {
            var samples = recipe.Take(take).ToFloat();
            // Each take is held to its own length, since a variant may set another one.
            Assert.Equal((int)Math.Round(recipe.TakeLength(take) * SR), samples.Frames);
            Assert.InRange(Math.Max(samples.Left.Max(Math.Abs), samples.Right.Max(Math.Abs)), 0.05f, 0.9f);
            // a one-off starts and ends in silence, so it never clicks on or off
            foreach (var s in new[] { samples.Left, samples.Right })
                Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"take {take + 1} clicks at its start or end");
        }
    }

    [Fact]
    public void TheTwoTunesLoopAndTheRoomsTakesAMinuteAndAHalfToComeRound()
    {
        var loops = ShippedRecipes().Select(o => (string)o[0]).Where(n => Assets.Value.Recipe(n).Loop).ToList();
        Assert.Equal(new[] { "room_theme", "title_theme" }, loops);
        Assert.InRange(Assets.Value.Recipe("room_theme").Length, 90, 120);
    }

    /// <summary>
    /// The text is parsed twice so that two separate recipes are compared and not one with itself.
    /// The samples must match exactly, with no tolerance, so noise has to come out the same each
    /// time too.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void RenderingIsTheSameEveryTime(string name)
    {
        var text = File.ReadAllText(Path.Combine(Assets.Value.SoundsFolder, name + ".sound"));
        var once = SoundRecipe.Parse(name, text, name);
        var again = SoundRecipe.Parse(name, text, name);
        for (var take = 0; take < once.Takes; take++)
        {
            var (a, b) = (once.Render(take), again.Render(take));
            Assert.Equal(a.Left, b.Left);
            Assert.Equal(a.Right, b.Right);
        }
    }

    [Theory]
    [InlineData("sine for 0.1 freq 440\nbuzz for 0.1", 2, "unknown instruction")]
    [InlineData("sine for 0.1 freq abc", 1, "not a frequency")]
    [InlineData("sine for 0.1 freq", 1, "needs a value")]
    [InlineData("sine for 0.1 freq 440 to", 1, "needs a value")]
    [InlineData("sine for 0.1 freq 440 gain", 1, "needs a value")]
    [InlineData("sine for 0.1 freq 440 gain 1,5", 1, "not a number")]
    [InlineData("sine for 0.1 freq 440 vibrato 5", 1, "needs a value")]
    [InlineData("sine for 0.1 freq 440 wobble 3", 1, "unknown tone option")]
    [InlineData("sine for 0.1 freq 440 gain 0.5 gain 0.6", 1, "twice")]
    [InlineData("sine for -0.1 freq 440", 1, "above 0")]
    [InlineData("sine for 0.1 freq 30000", 1, "below")]
    [InlineData("sine freq 440", 1, "needs 'for")]
    [InlineData("sine for 0.2", 1, "needs 'freq'")]
    [InlineData("noise for 0.1 freq 440", 1, "no pitch")]
    [InlineData("# a comment\n\nlength 0.2\nlength 0.3\nsine for 0.1 freq 440", 4, "already set on line 3")]
    [InlineData("loop yes\nsine for 0.1 freq 440", 1, "extra word")]
    [InlineData("sine for 0.1 freq 440\npeak 1.5", 2, "at most 1")]
    [InlineData("sine for 0.1 freq 440\necho 0.2 1", 2, "echo feedback must be at least 0 and at most 0.9")]
    [InlineData("voice v sine at 0.1", 1, "unknown voice option")]
    [InlineData("voice v", 1, "needs a wave")]
    [InlineData("voice v flute", 1, "unknown wave")]
    [InlineData("voice v sine\nnotes v C4", 2, "tempo")]
    [InlineData("tempo 120\nvoice v sine\nnotes w C4", 3, "no voice 'w'")]
    [InlineData("tempo 120\nvoice v sine\nnotes v C4:1 H4:1", 3, "not a note")]
    [InlineData("tempo 120\nvoice v sine\nnotes v C4:1 E9", 3, "not a note")]
    [InlineData("tempo 120\nvoice v sine\nnotes v C4:0", 3, "above 0 and at most 1024 beats")]
    [InlineData("tempo 120\nvoice v sine\nnotes v C4:1/0", 3, "not a length")]
    [InlineData("tempo 120\nvoice v sine\nnotes v", 3, "no notes")]
    [InlineData("tempo fast", 1, "not a number")]
    [InlineData("role loud\nsine for 0.1 freq 440", 1, "unknown role")]
    [InlineData("role tick\npeak 0.5\nsine for 0.1 freq 440", 3, "no 'peak'")]
    [InlineData("vary 3\nsine for 0.1 freq 440", 1, "at most 2")]
    [InlineData("loop\nsine for 0.1 freq 440\nvariant\nsine for 0.1 freq 660", 4, "single take")]
    [InlineData("sine for 0.1 freq 440\nvariant\nlength 0.2", 3, "take 2 makes no sound")]
    [InlineData("sine for 0.1 freq 440 pan 1.5", 1, "pan must be at least -1 and at most 1")]
    [InlineData("sine for 0.1 freq 440 pan -2", 1, "at least -1")]
    [InlineData("sine for 0.1 freq 440\necho 0.2 0.3 wide", 2, "only 'cross'")]
    [InlineData("sine for 0.1 freq 440\nvariant again\nsine for 0.1 freq 660", 2, "'opening' or 'named NAME'")]
    [InlineData("sine for 0.1 freq 440\nvariant named\nsine for 0.1 freq 660", 2, "needs a name")]
    [InlineData("sine for 0.1 freq 440\nvariant named a\nsine for 0.1 freq 660\nvariant named a", 4, "already given")]
    [InlineData("role music\nsine for 0.1 freq 440", 1, "for a loop")]
    [InlineData("loop\nrole tick\nsine for 0.1 freq 440", 2, "a loop's role")]
    [InlineData("sine for 0.1 freq 440\nvariant\nrole item\nsine for 0.1 freq 660", 3, "needs a sound with a role")]
    public void MalformedLineIsReportedWithItsLineNumber(string text, int line, string says)
    {
        // The line ends become CR LF here, so the parser must not take the CR as part of the last
        // word or count lines twice.
        var e = Assert.Throws<RecipeException>(() => Parse(text.Replace("\n", "\r\n")));
        Assert.Equal(line, e.Line);
        Assert.Equal("test.sound", e.FileName);
        Assert.StartsWith($"test.sound:{line}: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Three ways to make no sound: no text at all, settings without a tone, and a voice that is
    /// given no notes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("# only words\nlength 1\npeak 0.5")]
    [InlineData("tempo 100\nvoice v sine")]
    public void RecipeThatMakesNoSoundIsRefused(string text)
    {
        Assert.Throws<RecipeException>(() => Parse(text));
    }

    [Theory]
    [InlineData("A4", 440)]
    [InlineData("C#5", 554.37)] // a sharp inside a word is not a comment
    [InlineData("Bb3", 233.08)]
    public void NotesSoundAtTheirPitchForTheirBeats(string note, double hz)
    {
        // At tempo 60 a beat lasts one second, so the crossings counted over SR samples are hertz
        // directly. The second notes line carries on after the first one, and its rest counts
        // towards the length of 2 s.
        var recipe = Parse($"tempo 60 # one beat a second\nvoice v sine\nnotes v {note}:1 # then silence\nnotes v -:1");
        var s = recipe.Render().Left;

        Assert.Equal(2.0, recipe.Length, 3);
        Assert.InRange(RisingCrossings(s, 0, SR), hz - 2, hz + 2);
        // The note gets a tenth of a second to die away after its beat, and then the rest must be
        // silent to three decimals.
        Assert.Equal(0, s.Skip(SR + SR / 10).Max(Math.Abs), 3);
    }

    [Fact]
    public void LengthDefaultsToTheLastRingingOrForALoopToTheLastNote()
    {
        const string tune = "tempo 120\nvoice v triangle release 0.3\nnotes v C4:1 D4 E4+G4:2";
        // At tempo 120 the notes fill 1 + 1 + 2 beats, which is 2.0 s, and the release of 0.3 s
        // makes 2.3. The loop stays at 2.0 because its release rings on into the next turn.
        Assert.Equal(2.3, Parse(tune).Length, 6);
        Assert.Equal(2.0, Parse("loop\n" + tune).Length, 6);
        // The later end decides: the noise stops at 0.25 + 0.5 = 0.75 s, after the sine has
        // stopped at 0.5 s.
        Assert.Equal(0.75, Parse("sine for 0.5 freq 300\nnoise at 0.25 for 0.5").Length, 6);
    }

    [Fact]
    public void ALoopCarriesWhatRingsPastItsEndRoundToTheStart()
    {
        const string late = "length 1\nsine at 0.9 for 0.3 freq 440 release 0.05";
        var once = Parse(late).Render().Left;
        var looped = Parse("loop\n" + late).Render().Left;

        // The tone begins at 0.9 s of a 1 s sound, so played once its first 0.2 s are silent.
        Assert.Equal(0, once.Take(SR / 5).Max(Math.Abs), 6);
        // Looped, the part of the tone that lies past 1 s is heard from the start of the turn. The
        // stretch from 0.02 to 0.12 s is well inside it.
        Assert.True(looped.Skip(SR / 50).Take(SR / 10).Max(Math.Abs) > 0.3f, "the tail did not come round");
        // From 0.25 to 0.75 s the tail has ended and the tone has not begun again.
        Assert.Equal(0, looped.Skip(SR / 4).Take(SR / 2).Max(Math.Abs), 6);
    }

    [Fact]
    public void TheLoudestSampleIsThePeakWhateverTheGains()
    {
        var s = Parse("peak 0.5\nsine for 0.2 freq 440 gain 7\nsquare for 0.2 freq 220 gain 9\nnoise for 0.2 gain 5").Render().Left;
        // Gains far above 1 only set the balance between the tones; the sum is then scaled so that
        // its largest sample is 0.5.
        Assert.Equal(0.5, s.Max(Math.Abs), 4);
        // in stereo the louder side is the peak
        var wide = Parse("peak 0.5\nsine for 0.2 freq 440 pan -0.8\nsine for 0.2 freq 660 gain 0.3 pan 0.8").Render();
        Assert.False(wide.IsMono);
        Assert.Equal(0.5, Math.Max(wide.Left.Max(Math.Abs), wide.Right.Max(Math.Abs)), 4);
        // Both sides must be scaled by the same factor. Scaled one by one, each would reach 0.5
        // and the tone panned to the left would no longer lead.
        Assert.True(wide.Left.Max(Math.Abs) > 2 * wide.Right.Max(Math.Abs));
    }

    [Fact]
    public void ATakeKeepsTheVoicesAndSettingsAndPlaysItsOwnNotes()
    {
        var recipe = Parse("role tick\ntempo 120\nvoice v sine decay 0.1\nnotes v C5:1\nvariant opening\nnotes v G5:1\nlength 0.6\nvariant named big\nrole item\nnotes v C4:2");

        Assert.Equal(3, recipe.Takes);
        // One beat at tempo 120 is 0.5 s. The voice line sets no release, so the other 0.02 s is
        // the default one.
        Assert.Equal(0.52, recipe.TakeLength(0), 6); // the note and its release
        Assert.Equal(0.6, recipe.TakeLength(1), 6);
        var (first, second) = (recipe.Take(0).ToFloat().Left, recipe.Take(1).ToFloat().Left);
        // Crossings are counted over half a second and doubled. C5 is about 523 Hz and G5 about
        // 784 Hz, so the second take plays its own note on the voice defined in the first.
        Assert.InRange(RisingCrossings(first, 0, SR / 2) * 2, 520, 530);
        Assert.InRange(RisingCrossings(second, 0, SR / 2) * 2, 780, 790);
        // The first take and one marked "opening" may open, and a take that only has a name may
        // not.
        Assert.True(recipe.Opens(0) && recipe.Opens(1) && !recipe.Opens(2));
        Assert.Equal(2, recipe.TakeNamed("big"));
        // The role line inside the variant replaces the recipe's "tick" for that take alone.
        Assert.Equal("item", recipe.TakeRole(2));
        // each take is made as loud as its role allows: no measure above the role's, one of them at it
        for (var take = 0; take < recipe.Takes; take++)
        {
            var target = SoundRecipe.RoleLevels[recipe.TakeRole(take)!];
            var l = Loudness.OfClip(recipe.Render(take));
            var over = new[] { l.Loudest100 - target.Loudest100, l.Loudest400 - target.Loudest400, l.TruePeak - target.TruePeak };
            Assert.All(over, o => Assert.True(o < 0.01, $"take {take + 1} is {o:F2} dB over its role"));
            // The largest difference must be 0 within 0.01 dB, so at least one measure sits right
            // at the role's level.
            Assert.InRange(over.Max(), -0.01, 0.01);
        }
    }

    [Fact]
    public void LoudnessFollowsTheLevelTheEarsWeightingAndBothChannels()
    {
        // Makes a sine whose crests reach amp; phase shifts where the samples fall on the wave,
        // which the true peak check needs.
        static float[] Tone(double hz, double amp, double seconds, double phase = 0) =>
            Enumerable.Range(0, (int)(seconds * SR)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / SR + phase))).ToArray();
        // Plays the parts one after another into a single meter, with the same samples on both
        // channels.
        static LoudnessMeter Meter(params float[][] parts)
        {
            var m = new LoudnessMeter();
            foreach (var p in parts) m.Add(p, p);
            return m;
        }

        // a full-scale 1 kHz sine in both channels is 0 LUFS; in one, 3 dB less; 6 dB down is 6 dB quieter
        Assert.InRange(Loudness.OfClip(Tone(1000, 1, 1)).Loudest400, -0.2, 0.2);
        var one = new LoudnessMeter();
        one.Add(Tone(1000, 1, 1), new float[SR]);
        // One silent channel halves the energy, and 10 · log10(0.5) is about -3.
        Assert.InRange(one.MaxWindow(0.4), -3.2, -2.8);
        // Half the amplitude is a quarter of the energy, about -6 dB.
        Assert.InRange(Loudness.OfTune(StereoSamples.Mono(Tone(1000, 0.5, 6))), -6.2, -5.8);
        // the ear hears a high tone as louder than a low one of the same level
        Assert.True(Loudness.OfClip(Tone(3000, 0.5, 1)).Loudest400 > Loudness.OfClip(Tone(100, 0.5, 1)).Loudest400 + 3);
        // a click is measured over the window it sits in: far quieter on 400 ms than on 100 ms
        var click = Loudness.OfClip(Tone(1000, 1, 0.04));
        // 40 ms of tone fill a tenth of the 400 ms window, which costs 10 dB against a tone that
        // fills it.
        Assert.True(click.Loudest400 < Loudness.OfClip(Tone(1000, 1, 0.4)).Loudest400 - 9);
        // The same click spread over a window four times as long loses 10 · log10(4), about 6 dB.
        Assert.InRange(click.Loudest100 - click.Loudest400, 5.5, 6.5);
        // between its samples a wave can rise higher than any of them: a quarter of the sample rate,
        // sampled half-way between its crests, peaks 3 dB over its samples
        var between = Meter(Tone(SR / 4.0, 0.5, 0.2, Math.PI / 4));
        // Each sample falls at 0.707 of the crest, so the samples reach 0.354, about -9 dB, while
        // the wave itself reaches 0.5, about -6 dB.
        Assert.InRange(between.SamplePeak, -9.1, -8.9);
        Assert.InRange(between.TruePeak, -6.4, -5.8);
        // a sitting's loudness leaves out its silences; its range is the spread of its stretches
        var sitting = Meter(Tone(1000, 0.1, 20), new float[20 * SR], Tone(1000, 0.0316, 20));
        // The tones lie at -20 and -30, and the mean of their energies, (0.01 + 0.001) / 2 =
        // 0.0055, is about -22.6. Counting the 20 s of silence would pull the result down to about
        // -24.4, outside the range.
        Assert.InRange(sitting.Integrated(), -22.9, -22.3);
        // The spread is the 10 LU between the two tones. The silence between them must not widen
        // it.
        Assert.InRange(sitting.Range(), 9, 11);
        // A tone that never changes has no spread, so its range is close to 0.
        Assert.InRange(Meter(Tone(1000, 0.1, 20)).Range(), 0, 0.1);
    }
}
