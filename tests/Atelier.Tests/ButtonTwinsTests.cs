using Atelier.Desktop.Input;
using Xunit;

namespace Atelier.Tests;

/// <summary>
/// The two copies of each button event X11 gives the window, in the orders they were seen
/// arriving on real X servers: every physical press and release is read once, whichever copy
/// comes first and however the window manager delays or keeps the master's copies.
/// </summary>
public class ButtonTwinsTests
{
    private const int Mouse = 4;

    // A copy as it arrives: "S" from the slave device or "M" from the master, "P" press or "R"
    // release, and the X server's time of the physical event; then what is read of each, and
    // how many copies are left waiting for a twin that never comes.
    public static TheoryData<string, string, string, int> Orders => new()
    {
        // A bare X server interleaves the copies.
        { "bare server", "SP1 MP1 SR2 MR2", "1 0 1 0", 0 },
        // A window manager holding the pointer for click-to-focus lets the master's copies
        // through after the slave's: one click, not two.
        { "held by the window manager", "SP1 SR1 MP1 MR1", "1 1 0 0", 0 },
        // A busy window manager keeps the release and the next press of a quick double click
        // (seen: presses 3 ms apart): the slave's copies carry both clicks.
        { "kept by a slow window manager", "SP824 SR825 SP827 MP824 SR827 MR827", "1 1 1 0 1 0", 2 },
        // Two whole clicks in one millisecond, the master's copies after.
        { "two clicks in one millisecond", "SP5 SR5 SP5 SR5 MP5 MR5 MP5 MR5", "1 1 1 1 0 0 0 0", 0 },
        // The master's copy may come first.
        { "master first", "MP7 SP7 MR8 SR8", "1 0 1 0", 0 },
        // Server time wraps at 2^32 milliseconds.
        { "across the clock's wrap", "SP4294967295 SR0 MP4294967295 MR0", "1 1 0 0", 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EveryPhysicalEventIsReadOnce(string what, string arrivals, string expected, int left)
    {
        var twins = new ButtonTwins();
        var read = string.Join(' ', arrivals.Split(' ').Select(a => twins.Read(press: a[1] == 'P', Mouse, uint.Parse(a[2..]), fromMaster: a[0] == 'M') ? "1" : "0"));
        Assert.True(read == expected, $"{what}: read {read}, expected {expected}");
        Assert.Equal(left, twins.Waiting);
    }

    [Fact]
    public void APressWithTheWindowManagersModifierIsTheMastersToGive()
    {
        var twins = new ButtonTwins();
        // Alt and a drag: the window manager keeps the master's copies, the slave's are not read.
        Assert.False(twins.Read(press: true, Mouse, 10, fromMaster: false, managersModifier: true));
        Assert.False(twins.Read(press: false, Mouse, 90, fromMaster: false, managersModifier: true));
        // Alt and a click the manager lets through: read once, from the master.
        Assert.False(twins.Read(press: true, Mouse, 200, fromMaster: false, managersModifier: true));
        Assert.True(twins.Read(press: true, Mouse, 200, fromMaster: true, managersModifier: true));
        Assert.False(twins.Read(press: false, Mouse, 210, fromMaster: false, managersModifier: true));
        Assert.True(twins.Read(press: false, Mouse, 210, fromMaster: true, managersModifier: true));
        Assert.Equal(0, twins.Waiting);
    }

    [Fact]
    public void TwinsOfDifferentDevicesAreNotConfused()
    {
        var twins = new ButtonTwins();
        Assert.True(twins.Read(press: true, source: 4, time: 10, fromMaster: false));
        Assert.True(twins.Read(press: true, source: 9, time: 10, fromMaster: true));
        Assert.False(twins.Read(press: true, source: 4, time: 10, fromMaster: true));
        Assert.False(twins.Read(press: true, source: 9, time: 10, fromMaster: false));
    }

    [Fact]
    public void CopiesWhoseTwinsNeverComeAreForgotten()
    {
        var twins = new ButtonTwins();
        // A stream whose master copies are all kept away stays bounded...
        for (uint t = 0; t < 2000; t++) Assert.True(twins.Read(press: t % 2 == 0, Mouse, t, fromMaster: false));
        Assert.True(twins.Waiting <= ButtonTwins.MaxWaiting);
        // ...and a copy older than the window is forgotten once the clock has moved on.
        twins.Clear();
        Assert.True(twins.Read(press: true, Mouse, 100, fromMaster: false));
        Assert.True(twins.Read(press: false, Mouse, 100 + ButtonTwins.TwinWindowMs + 1, fromMaster: false));
        Assert.Equal(1, twins.Waiting);
    }
}
