namespace Atelier.Tests;

public class PaintingTests
{
    /// <summary>A room with the button fitted and the painting hung, the paintings close-up open.</summary>
    private static TestGame AtPaintings(Action<TestGame>? before = null)
    {
        var g = new TestGame().EnterRoom();
        g["siyougobotan"].Show();
        g["siyougokaiga"].Show();
        before?.Invoke(g);
        OpenPaintings(g);
        return g;
    }

    private static void OpenPaintings(TestGame g)
    {
        g.Tap("hungerititap");
        g.Tap("kaigatap");
    }

    /// <summary>Saves, goes back to the title and continues: the room screen starts again.</summary>
    private static void RestartRoom(TestGame g)
    {
        g.Tap("save");
        g.FileFound();
        g.Tap("gototitletap");
        g.Tap("titleheyes");
        g.Until(() => g.Screen.Name == "taitlegamen", "the title");
        Assert.True(g.House.Finish());
        g.EnterRoom(continuing: true);
    }

    /// <summary>1 to 4 tap a painting and wait for it to swing back; | leaves the close-up and the
    /// hanger and turns away before coming back; ! starts the room screen again.</summary>
    private static void PaintingTaps(TestGame g, string taps, bool waitAfterLast)
    {
        for (var i = 0; i < taps.Length; i++)
        {
            switch (taps[i])
            {
                case '|':
                    g.Tap("kaigaupmodoru");
                    g.Tap("hungeritimodoru");
                    g.Tap("hidarihe");
                    g.Tap("syoumenhe");
                    OpenPaintings(g);
                    break;
                case '!':
                    RestartRoom(g);
                    OpenPaintings(g);
                    break;
                default:
                    g.Tap($"kaiga{taps[i]}tap");
                    if (i < taps.Length - 1 || waitAfterLast) g.Frames(6);
                    break;
            }
        }
    }

    public static TheoryData<string, bool> Orders => new()
    {
        // taps, solved by the last one
        { "2134", true },
        { "22134", true },
        { "12134", true },
        { "2132134", true },
        { "21|34", true },
        { "2|1|3|4", true },
        { "214", false },
        { "2314", false },
        { "21334", false },
        { "21314", false },
        { "21234", false },
        { "21324", false },
        { "21!34", false },
        { "21!2134", true },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheOrderTwoOneThreeFourUncoversTheArrow(string taps, bool solves)
    {
        var g = AtPaintings();
        PaintingTaps(g, taps[..^1], waitAfterLast: true);
        Assert.False(g.Room.gizayajirusimita);
        Assert.True(g.Showing("kaigaupari"));
        Assert.False(g.Showing("uwagaki"));
        g.Tap($"kaiga{taps[^1]}tap");
        // The flag is set by the tap itself, before painting 4 is shown off.
        Assert.Equal(solves, g.Room.gizayajirusimita);
        g.Wait(1.9);
        Assert.Equal(solves, g.Showing("kaiga4hazureru"));
        Assert.Equal(!solves, g.Showing("kaigaupari"));
        Assert.False(g.Showing("uwagaki"));
        if (!solves) Assert.False(g.Room.kaigacount1 || g.Room.kaigacount2 || g.Room.kaigacount3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachPaintingSwingsForSixFramesBehindTheCover(int painting)
    {
        var g = AtPaintings();
        g.Audio.Played.Clear();
        g.Tap($"kaiga{painting}tap");
        var clock = new TapClock(g);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        for (var f = 0; f <= 5; f++)
        {
            clock.ToFrame(f);
            Assert.True(g.Showing($"kaiga{painting}ugoki") && g.Showing("uwagaki") && !g.Showing("kaigaupari"), $"frame {f}");
            if (f == 2) g.TapWhere("kaigaupari.painting1"); // lands on the cover
        }
        clock.ToFrame(6);
        Assert.False(g.Showing($"kaiga{painting}ugoki") || g.Showing("uwagaki"));
        Assert.True(g.Showing("kaigaupari"));
        Assert.Single(g.Audio.Played);
        Assert.Equal(painting == 2, g.Room.kaigacount1);
    }

    [Fact]
    public void PaintingFourComesOffTwentyNineFramesAfterTheSolvingTap()
    {
        var g = AtPaintings();
        PaintingTaps(g, "213", waitAfterLast: true);
        g.Audio.Played.Clear();
        g.Tap("kaiga4tap");
        var clock = new TapClock(g);
        Assert.True(g.Room.gizayajirusimita && g.Room.kaigacount3);
        Assert.True(g.Showing("kaiga4ugoki") && g.Showing("uwagaki"));
        clock.ToFrame(5);
        Assert.True(g.Showing("kaiga4ugoki"));
        clock.ToFrame(6);
        Assert.True(g.Showing("kaigaupari") && g.Showing("uwagaki"));
        Assert.False(g.Showing("kaiga4ugoki"));
        clock.ToFrame(13);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        clock.ToFrame(14);
        Assert.Equal("itemgetnado", g.Audio.Played[^1]);
        clock.ToFrame(28);
        Assert.True(g.Showing("kaigaupari") && g.Showing("uwagaki"));
        clock.ToFrame(29);
        Assert.True(g.Showing("kaiga4hazureru"));
        Assert.False(g.Showing("kaigaupari") || g.Showing("uwagaki"));
        Assert.Equal(new[] { "karuimonookuoto", "itemgetnado", "karuimonookuoto" }, g.Audio.Played);
        g.Tap("gizayajirusitap");
        Assert.True(g.Showing("gizayajirusiup"));
        g.Tap("gizayajirusimodoru");
        Assert.False(g.Showing("gizayajirusiup"));
        g.Tap("kaigaupmodoru");
        Assert.False(g.Showing("kaiga4hazureru"));
        Assert.True(g.Showing("hungerbouarikaigaari"));
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(4, "karuimonookuoto")]
    public void OnceSolvedOnlyPaintingFourAnswersAndWithoutTheCover(int painting, string? sound)
    {
        var g = AtPaintings(g => g.Room.gizayajirusimita = true);
        Assert.True(g.Showing("kaigaupari"));
        g.Audio.Played.Clear();
        g.Tap($"kaiga{painting}tap");
        Assert.Equal(sound == null ? new string[0] : new[] { sound }, g.RoomSounds);
        Assert.Equal(sound == null ? "word_still" : null, g.Word);
        Assert.False(g.Showing("uwagaki"));
        Assert.Equal(0, g.Screen.RunningSequences);
        Assert.Equal(painting == 4, g.Showing("kaiga4hazureru"));
        Assert.Equal(painting != 4, g.Showing("kaigaupari"));
        Assert.False(g.Room.kaigacount1 || g.Room.kaigacount2 || g.Room.kaigacount3);
    }

    public static TheoryData<bool, string?, bool> Hangings => new()
    {
        // painting selected, other item selected, hangs
        { true, null, true },
        { false, null, false },
        { false, "bou", false },
    };

    [Theory]
    [MemberData(nameof(Hangings))]
    public void ThePaintingHangsOnlyWhenSelected(bool selected, string? other, bool hangs)
    {
        var g = new TestGame().EnterRoom();
        g["siyougobotan"].Show();
        g.Give("kaiga");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        OpenPaintings(g);
        Assert.True(g.Showing("kaigaupnasi"));
        if (selected) g.Select("kaiga");
        if (other != null)
        {
            g.Give(other);
            g.Select(other);
        }
        g.Audio.Played.Clear();
        g.Tap("kaigaset");
        Assert.Equal(hangs ? new[] { "karuimonookuoto" } : new string[0], g.RoomSounds);
        Assert.Equal(hangs ? null : "word_hang", g.Word);
        Assert.Equal(hangs, g.Showing("kaigaupari") && g.Showing("siyougokaiga"));
        Assert.Equal(!hangs, g.Showing("kaigaupnasi") && g.Showing("kaigaaikon"));
    }

    public static TheoryData<bool, string, string, string> StickAndPainting => new()
    {
        // button fitted, what is done in order (S take the stick, P hang the painting), hanger view, front wall
        { false, "S", "hungerbounasikaiganasi", "syoumenbounasibotannasi" },
        { true, "S", "hungerbounasikaiganasi", "syoumenbounasibotanari" },
        { true, "P", "hungerbouarikaigaari", "syoumenbouarikaigaari" },
        { true, "SP", "hungerbounasikaigaari", "syoumenbounasikaigaari" },
        { true, "PS", "hungerbounasikaigaari", "syoumenbounasikaigaari" },
    };

    [Theory]
    [MemberData(nameof(StickAndPainting))]
    public void TheStickAndThePaintingSwapTheHangerAndTheFrontWallInEitherOrder(bool buttonFitted, string steps, string hanger, string front)
    {
        var g = new TestGame().EnterRoom();
        if (buttonFitted) g["siyougobotan"].Show();
        g.Give("kaiga");
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        g.Tap("hungerititap");
        foreach (var step in steps)
        {
            if (step == 'S')
            {
                g.Tap("boutap");
                Assert.True(g.Showing("bouget") && g.Showing("uwagaki"));
                g.FileFound();
                Assert.True(g.Showing("bouaikon"));
            }
            else
            {
                g.Tap("kaigatap");
                g.Select("kaiga");
                g.Tap("kaigaset");
                g.Tap("kaigaupmodoru");
            }
        }
        Assert.Equal(new[] { hanger }, HangerViews.Where(g.Showing));
        Assert.Equal(new[] { front }, g.WallsInSight());
        // The hanger and the wall show the same once looked at again.
        g.Tap("hungeritimodoru");
        Assert.DoesNotContain(HangerViews, g.Showing);
        g.Tap("hidarihe");
        g.Tap("syoumenhe");
        Assert.True(g.Showing(front));
        g.Tap("hungerititap");
        Assert.Equal(new[] { hanger }, HangerViews.Where(g.Showing));
    }

    private static readonly string[] HangerViews =
        { "hungerbouarikaiganasi", "hungerbounasikaiganasi", "hungerbouarikaigaari", "hungerbounasikaigaari" };
}
