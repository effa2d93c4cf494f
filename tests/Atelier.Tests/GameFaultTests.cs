using System.Reflection;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Tests;

public class GameFaultTests
{
    [Fact]
    public void AHandlerThatThrowsEndsTheGameNamingItAndWritesNothing()
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store).EnterRoom();
        // The save control runs save, then saved0 .. saved20: the first one breaking stops the rest.
        typeof(velmohomescript).GetField("sound", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(g.Room, null);

        var fault = Assert.Throws<GameFault>(() => g.Tap("save"));
        Assert.Equal("the tap handler save of hud.save", fault.Operation);
        Assert.IsType<NullReferenceException>(fault.InnerException);
        Assert.Empty(store.Values);
        Assert.Equal(0, store.Flushes);
    }

    [Fact]
    public void ASequenceThatThrowsIsNamed()
    {
        var g = new TestGame().EnterRoom();
        g.Tap("migihe");
        g.Tap("tabletap");
        g.Tap("sinbuntap");
        typeof(velmohomescript).GetField("sound", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(g.Room, null);

        var fault = Assert.Throws<GameFault>(() => g.Wait(1));
        Assert.Equal("the sequence angoumitukeru", fault.Operation);
    }
}
