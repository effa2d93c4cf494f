using System.Text.Json.Nodes;
using Atelier.Platform;

namespace Atelier.Tests;

public class ProgressStoreTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("atelier-store-").FullName;

    [Fact]
    public void WritesSurviveANewStoreAndMissingKeysReadZero()
    {
        var folder = NewFolder();
        var a = new FileProgressStore(folder, TextWriter.Null);
        a.SetInt("saved0", 2);
        a.SetInt("saved5", -7);
        a.Flush();
        var b = new FileProgressStore(folder, TextWriter.Null);
        Assert.Equal(2, b.GetInt("saved0"));
        Assert.Equal(-7, b.GetInt("saved5"));
        Assert.Equal(0, b.GetInt("saved9"));
        Assert.Equal(new[] { FileProgressStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void NothingIsWrittenBeforeTheFirstFlush()
    {
        var folder = Path.Combine(NewFolder(), "not-yet");
        var s = new FileProgressStore(folder, TextWriter.Null);
        s.SetInt("saved0", 2);
        Assert.False(Directory.Exists(folder));
    }

    public static TheoryData<string, byte[]?> DamagedFiles => new()
    {
        { "truncated", "{ \"saved0\": 2, \"sav"u8.ToArray() },
        { "random bytes", new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300) },
        { "empty", Array.Empty<byte>() },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "a folder", null },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideReportedAndNeverOverwritten(string kind, byte[]? content)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileProgressStore.FileName);
        if (content == null) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllBytes(path, content);
        var warnings = new StringWriter();
        var s = new FileProgressStore(folder, warnings);
        Assert.Equal(0, s.GetInt("saved0"));
        Assert.NotNull(s.KeptAside);
        Assert.Single(warnings.ToString().Trim().Split('\n'));
        Assert.Contains(s.KeptAside!, warnings.ToString());
        if (content != null) Assert.Equal(content, File.ReadAllBytes(s.KeptAside!));
        else Assert.True(Directory.Exists(Path.Combine(s.KeptAside!, "inside")), kind);
        s.SetInt("saved0", 2);
        s.Flush();
        Assert.Equal(2, new FileProgressStore(folder, TextWriter.Null).GetInt("saved0"));
    }

    [Fact]
    public void ValuesThatAreNotIntegersReadZeroOnceReportedAndUnknownKeysAreKept()
    {
        var folder = NewFolder();
        File.WriteAllText(Path.Combine(folder, FileProgressStore.FileName),
            """{ "saved1": "two", "saved2": 1.5, "saved3": 4294967296, "saved4": 7, "theme": "dark", "saved5": 1 }""");
        var warnings = new StringWriter();
        var s = new FileProgressStore(folder, warnings);
        foreach (var key in new[] { "saved1", "saved2", "saved3" })
        {
            Assert.Equal(0, s.GetInt(key));
            Assert.Equal(0, s.GetInt(key));
        }
        Assert.Equal(7, s.GetInt("saved4"));
        Assert.Equal(3, warnings.ToString().Trim().Split('\n').Length);
        s.SetInt("saved5", 2);
        s.Flush();
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, FileProgressStore.FileName)))!.AsObject();
        Assert.Equal("dark", (string?)json["theme"]);
        Assert.Equal("two", (string?)json["saved1"]);
        Assert.Equal(7, (int)json["saved4"]!);
        Assert.Equal(2, (int)json["saved5"]!);
    }

    [Fact]
    public void AnUnexpectedItemValueIsKeptAndRestoresNothing()
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        store.SetInt("saved1", 7);
        var g = new TestGame(store).EnterRoom(continuing: true);
        Assert.False(g.Showing("bouaikon") || g.Showing("siyougobou"));
        Assert.Equal(7, g.Room.bouaikon1);
        Assert.Equal(7, store.GetInt("saved1"));
    }
}
