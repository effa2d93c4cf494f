using Atelier.Platform;

namespace Atelier.Tests;

public class LayoutTests
{
    [Fact]
    public void BothShippedLayoutsLoadWithoutFaults()
    {
        var assets = TestGame.Assets;
        foreach (var name in new[] { "taitlegamen", "gamegamen" })
        {
            var ex = Record.Exception(() => assets.Screen(name));
            Assert.True(ex == null, ex?.Message);
        }
    }
}
