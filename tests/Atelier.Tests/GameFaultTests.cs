using System.Reflection;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Tests;

public class GameFaultTests
{
    /// <summary>Breaks one of the save control's handlers: the sound the save plays, or the key a row is saved under.</summary>
    private static void Break(velmohomescript room, string handler)
    {
        if (handler == "save") typeof(velmohomescript).GetField("sound", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(room, null);
        else typeof(velmohomescript).GetField(handler.Replace("saved", "velmo"))!.SetValue(room, "no key of the table");
    }

    // Whichever of the one tap's handlers breaks, and whichever order they run in, the game stops
    // naming that one, and the disk keeps the last save whole: a save is written once all its keys are in.
    [Theory]
    [InlineData("save")]
    [InlineData("saved1")]
    [InlineData("saved12")]
    [InlineData("saved20")]
    public void AHandlerThatThrowsEndsTheGameNamingItAndTheLastSaveStaysWhole(string handler)
    {
        var folder = Directory.CreateTempSubdirectory("atelier-fault-").FullName;
        var file = Path.Combine(folder, FileProgressStore.FileName);
        File.WriteAllText(file, """{"saved0": 2, "saved12": 1}""");
        var before = File.ReadAllBytes(file);
        using (var store = new FileProgressStore(folder, TextWriter.Null))
        {
            var g = new TestGame(store).EnterRoom();
            Break(g.Room, handler);

            var fault = Assert.Throws<GameFault>(() => g.Tap("save"));
            Assert.Equal($"the tap handler {handler} of hud.save", fault.Operation);
            Assert.IsType(handler == "save" ? typeof(NullReferenceException) : typeof(InvalidOperationException), fault.InnerException);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Directory.Delete(folder, recursive: true);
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
