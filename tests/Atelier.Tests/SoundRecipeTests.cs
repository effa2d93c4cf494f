using Atelier.Platform;

namespace Atelier.Tests;

public class SoundRecipeTests
{
    private const int SR = SoundRecipe.SampleRate;

    private static readonly Lazy<AssetCatalog> Assets = new(AssetCatalog.Locate);

    public static IEnumerable<object[]> ShippedRecipes() =>
        Directory.EnumerateFiles(Assets.Value.SoundsFolder, "*.sound")
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) })
            .OrderBy(o => (string)o[0], StringComparer.Ordinal);

    private static SoundRecipe Parse(string text) => SoundRecipe.Parse("test", text, "test.sound");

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
        for (var take = 0; take < recipe.Takes; take++)
        {
            var samples = recipe.Take(take);
            Assert.Equal((int)Math.Round(recipe.TakeLength(take) * SR), samples.Length);
            var peak = samples.Max(Math.Abs);
            Assert.InRange(peak, 0.05f, 0.9f);
            if (recipe.Loop)
            {
                // the wave runs on across the seam: the step from the last sample to the first is
                // like the steps beside it (a tail cut off at the end would jump)
                var beside = Math.Max(Math.Abs(samples[1] - samples[0]), Math.Abs(samples[^1] - samples[^2]));
                Assert.True(Math.Abs(samples[0] - samples[^1]) <= 3 * beside + 1e-4, "the loop clicks at its seam");
            }
            else
            {
                // a one-shot starts and ends in silence, so it never clicks on or off
                Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01, $"take {take + 1} clicks at its start or end");
            }
        }
    }

    [Fact]
    public void TheTwoTunesLoopAndTheRoomsTakesAMinuteAndAHalfToComeRound()
    {
        var loops = ShippedRecipes().Select(o => (string)o[0]).Where(n => Assets.Value.Recipe(n).Loop).ToList();
        Assert.Equal(new[] { "room_theme", "title_theme" }, loops);
        Assert.InRange(Assets.Value.Recipe("room_theme").Length, 90, 120);
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void RenderingIsTheSameEveryTime(string name)
    {
        var text = File.ReadAllText(Path.Combine(Assets.Value.SoundsFolder, name + ".sound"));
        var once = SoundRecipe.Parse(name, text, name);
        var again = SoundRecipe.Parse(name, text, name);
        for (var take = 0; take < once.Takes; take++)
            Assert.Equal(once.Render(take), again.Render(take));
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
    public void MalformedLineIsReportedWithItsLineNumber(string text, int line, string says)
    {
        var e = Assert.Throws<RecipeException>(() => Parse(text.Replace("\n", "\r\n")));
        Assert.Equal(line, e.Line);
        Assert.Equal("test.sound", e.FileName);
        Assert.StartsWith($"test.sound:{line}: ", e.Message);
        Assert.Contains(says, e.Message);
    }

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
        var recipe = Parse($"tempo 60 # one beat a second\nvoice v sine\nnotes v {note}:1 # then silence\nnotes v -:1");
        var s = recipe.Render();

        Assert.Equal(2.0, recipe.Length, 3);
        Assert.InRange(RisingCrossings(s, 0, SR), hz - 2, hz + 2);
        Assert.Equal(0, s.Skip(SR + SR / 10).Max(Math.Abs), 3);
    }

    [Fact]
    public void LengthDefaultsToTheLastRingingOrForALoopToTheLastNote()
    {
        const string tune = "tempo 120\nvoice v triangle release 0.3\nnotes v C4:1 D4 E4+G4:2";
        Assert.Equal(2.3, Parse(tune).Length, 6);
        Assert.Equal(2.0, Parse("loop\n" + tune).Length, 6);
        Assert.Equal(0.75, Parse("sine for 0.5 freq 300\nnoise at 0.25 for 0.5").Length, 6);
    }

    [Fact]
    public void ALoopCarriesWhatRingsPastItsEndRoundToTheStart()
    {
        const string late = "length 1\nsine at 0.9 for 0.3 freq 440 release 0.05";
        var once = Parse(late).Render();
        var looped = Parse("loop\n" + late).Render();

        Assert.Equal(0, once.Take(SR / 5).Max(Math.Abs), 6);
        Assert.True(looped.Skip(SR / 50).Take(SR / 10).Max(Math.Abs) > 0.3f, "the tail did not come round");
        Assert.Equal(0, looped.Skip(SR / 4).Take(SR / 2).Max(Math.Abs), 6);
    }

    [Fact]
    public void TheLoudestSampleIsThePeakWhateverTheGains()
    {
        var s = Parse("peak 0.5\nsine for 0.2 freq 440 gain 7\nsquare for 0.2 freq 220 gain 9\nnoise for 0.2 gain 5").Render();
        Assert.Equal(0.5, s.Max(Math.Abs), 4);
    }

    [Fact]
    public void ATakeKeepsTheVoicesAndSettingsAndPlaysItsOwnNotes()
    {
        var recipe = Parse("role tick\ntempo 120\nvoice v sine decay 0.1\nnotes v C5:1\nvariant\nnotes v G5:1\nlength 0.6");

        Assert.Equal(2, recipe.Takes);
        Assert.Equal(0.52, recipe.TakeLength(0), 6); // the note and its release
        Assert.Equal(0.6, recipe.TakeLength(1), 6);
        var (first, second) = (recipe.Take(0), recipe.Take(1));
        Assert.InRange(RisingCrossings(first, 0, SR / 2) * 2, 520, 530);
        Assert.InRange(RisingCrossings(second, 0, SR / 2) * 2, 780, 790);
        // both set to the role's loudness
        Assert.Equal(SoundRecipe.RoleLoudness["tick"], Loudness.OfClip(first), 1);
        Assert.Equal(SoundRecipe.RoleLoudness["tick"], Loudness.OfClip(second), 1);
    }

    [Fact]
    public void LoudnessOfASteadyToneFollowsItsLevelAndTheEarsWeighting()
    {
        static float[] Tone(double hz, double amp, double seconds) =>
            Enumerable.Range(0, (int)(seconds * SR)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / SR))).ToArray();

        // a full-scale 1 kHz sine is -3 on this scale; 6 dB down is 6 dB quieter
        Assert.InRange(Loudness.OfClip(Tone(1000, 1, 1)), -3.2, -2.8);
        Assert.InRange(Loudness.OfTune(Tone(1000, 0.5, 6)), -9.2, -8.8);
        // the ear hears a high tone as louder than a low one of the same level
        Assert.True(Loudness.OfClip(Tone(3000, 0.5, 1)) > Loudness.OfClip(Tone(100, 0.5, 1)) + 3);
        // a click is measured over the window it sits in
        Assert.True(Loudness.OfClip(Tone(1000, 1, 0.04)) < Loudness.OfClip(Tone(1000, 1, 0.4)) - 9);
    }
}
