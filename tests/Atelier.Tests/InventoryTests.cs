/*
 * Plays the item slots and item close-ups through TestGame: a test gives items, taps controls by
 * name, then reads which elements show, which toggle is on, the room's flags and the sounds
 * played. The usual path takes two taps, the first switching a slot's toggle on and the second
 * opening its close-up together with mapuwagaki. Where a tap could not reach the wanted state, a
 * test shows or hides elements by hand or calls the room's handler itself. Each test builds its
 * own TestGame, so no state passes between them.
 */
namespace Atelier.Tests;

public class InventoryTests
{
    [Fact]
    public void TheFirstTapSelectsASlotTheSecondOpensItsCloseUp()
    {
        var g = new TestGame().EnterRoom();
        g.Give("bou");
        g.Give("kagi");
        g.Tap("boutoggle");
        Assert.True(g["boutoggle"].Toggle!.IsOn);
        Assert.False(g.Showing("boukakudai"));
        // Selecting one slot switches the other off; the close-up needs a second tap on the slot
        // that is already on.
        g.Tap("kagitoggle");
        Assert.False(g["boutoggle"].Toggle!.IsOn);
        Assert.True(g["kagitoggle"].Toggle!.IsOn);
        g.Tap("kagitoggle");
        Assert.True(g.Showing("kagikakudai") && g.Showing("mapuwagaki"));
        g.Tap("itemkakudaimodoru");
        Assert.False(g.Showing("kagikakudai") || g.Showing("mapuwagaki"));
        Assert.True(g["kagitoggle"].Toggle!.IsOn);
    }

    [Fact]
    public void AnEmptySlotCannotBeSelected()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("cuttertoggle");
        Assert.False(g["cuttertoggle"].Toggle!.IsOn);
        // With siyougocutter showing and no icon, the slot is still empty. Two taps are made
        // because a selectable slot would open its close-up on the second.
        g["siyougocutter"].Show();
        g.Tap("cuttertoggle");
        g.Tap("cuttertoggle");
        Assert.False(g["cuttertoggle"].Toggle!.IsOn);
        Assert.False(g.Showing("cutterkakudai"));
    }

    public static TheoryData<string, bool, bool, string?, bool> SlotConditions => new()
    {
        // case, icon showing, toggle on, close-up open before, opens
        { "toggle off", true, false, null, false },
        { "icon hidden", false, true, null, false },
        { "held and selected", true, true, null, true },
        { "same close-up open", true, true, "angoukakudai", true },
        { "another close-up open", true, true, "kagikakudai", true },
    };

    [Theory]
    [MemberData(nameof(SlotConditions))]
    public void TheSlotHandlerOpensOnlyASelectedHeldItem(string @case, bool icon, bool on, string? openBefore, bool open)
    {
        var g = new TestGame().EnterRoom();
        if (icon) g.Give("angou");
        // Select follows a Give, so the hidden-icon case first gives and selects the item and
        // hides the icon afterwards, leaving a toggle that is on over an empty slot.
        if (on) g.Give("angou");
        if (on) g.Select("angou");
        if (!icon) g["angouaikon"].Hide();
        if (openBefore != null)
        {
            g["mapuwagaki"].Show();
            g[openBefore].Show();
            // The back is turned up by hand, so a handler that reset the faces of a close-up
            // already open would be caught by the check on angouura below.
            if (openBefore == "angoukakudai")
            {
                g["angouomote"].Hide();
                g["angouura"].Show();
            }
        }
        // Called directly, because a tap on the slot would work its toggle too and so change the
        // condition under test.
        g.Room.angouaikondtap();
        Assert.Equal(open, g.Showing("angoukakudai"));
        Assert.False(g.Showing("kagikakudai"), @case);
        // The same close-up already open keeps the face it shows.
        if (openBefore == "angoukakudai") Assert.True(g.Showing("angouura"));
        else if (open) Assert.True(g.Showing("angouomote"));
    }

    [Fact]
    public void OpeningAnyCloseUpResetsTheTwoFacedOnes()
    {
        var g = new TestGame().EnterRoom();
        g.Give("sumaho");
        g.Give("bou");
        g.Select("sumaho");
        // Select has already switched this toggle on, so a single tap opens the close-up.
        g.Tap("sumaho" + "toggle");
        g.Tap("sumahooff");
        g.Tap("sumahoon");
        Assert.True(g.Showing("sumahogamenup"));
        Assert.True(g.Room.sumahogamenmita);
        g.Tap("boutoggle");
        g.Tap("boutoggle");
        Assert.True(g.Showing("boukakudai"));
        Assert.False(g.Showing("sumahokakudai"));
        g.Tap("itemkakudaimodoru");
        // The selection is now on bou, so sumaho needs two taps again. Its close-up comes back
        // showing sumahooff, while the flag sumahogamenmita stays set.
        g.Tap("sumahotoggle");
        g.Tap("sumahotoggle");
        Assert.True(g.Showing("sumahooff"));
        Assert.False(g.Showing("sumahoon") || g.Showing("sumahogamenup"));
        Assert.True(g.Room.sumahogamenmita);
    }

    [Fact]
    public void TheCodePaperTurnsOverAndAlwaysRustles()
    {
        var g = new TestGame().EnterRoom();
        g.Give("angou");
        g.Select("angou");
        g.Tap("angoutoggle");
        g.Tap("angoukakudai");
        Assert.True(g.Showing("angouura"));
        g.Tap("angoukakudai");
        Assert.True(g.Showing("angouomote"));
        g["angouomote"].Hide();
        // With the front hidden by hand the handler still plays its sound: two taps and this call
        // make the three counted.
        g.Room.kakudaiangoutap();
        Assert.Equal(3, g.Audio.Played.Count(c => c == "kamimekuruoto"));
    }

    public static TheoryData<string, bool, bool, bool, string, string?> PaletteCases => new()
    {
        // case, paints held, paints selected, stick used, face afterwards, sound
        { "nothing selected: turns over", false, false, false, "parettoura", "tiisaioto" },
        { "paints held, not selected: turns over", true, false, false, "parettoura", "tiisaioto" },
        { "paints selected: paints go on", true, true, false, "parettoenogukakudai", "enoguoto" },
        { "paints selected after the stick was used: paints still go on", true, true, true, "parettoenogukakudai", "enoguoto" },
        { "stick used, no paints: nothing", false, false, true, "parettoomote", null },
    };

    /// <summary>
    /// Selected paints win over a used stick: they go on either way. Without them a used stick
    /// stops the palette from turning over, and the tap gives the word word_palette and no sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaletteCases))]
    public void ThePaletteFront(string @case, bool paintsHeld, bool paintsSelected, bool stickUsed, string face, string? sound)
    {
        var g = new TestGame().EnterRoom();
        g.Give("paretto");
        if (paintsHeld) g.Give("enogu");
        if (stickUsed) g["siyougobou"].Show();
        g.Select("paretto");
        g.Tap("parettotoggle");
        // The paints are selected after the palette's close-up has opened, so the selection moves
        // to enogu while parettokakudai stays up to take the tap.
        if (paintsSelected) g.Select("enogu");
        // Sounds from the setting up are dropped, leaving those of the one tap below.
        g.Audio.Played.Clear();
        g.Tap("parettokakudai");
        Assert.True(g.Showing(face), @case);
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, g.RoomSounds);
        Assert.Equal(sound == null ? "word_palette" : null, g.Word);
        Assert.Equal(face == "parettoura", g.Room.parettouramita);
        if (face == "parettoenogukakudai")
        {
            Assert.True(g.Showing("parettoenoguaikon") && g.Showing("siyougoenogu") && g.Showing("mapuwagaki"));
            Assert.False(g.Showing("parettoaikon") || g.Showing("enoguaikon"));
        }
        else Assert.Equal(paintsHeld, g.Showing("enoguaikon"));
    }

    [Fact]
    public void ThePaletteBackAlwaysTurnsToTheFront()
    {
        var g = new TestGame().EnterRoom();
        g.Give("paretto");
        g.Select("paretto");
        g.Tap("parettotoggle");
        g.Tap("parettokakudai");
        // A used stick keeps the front from turning over, as PaletteCases shows; set while the
        // back is up, it must not hold the back too.
        g["siyougobou"].Show();
        g.Tap("parettokakudai");
        Assert.True(g.Showing("parettoomote"));
        Assert.True(g.Room.parettouramita);
    }
}
