namespace Atelier.Tests;

// Use this to check a stretch of play frame by frame after a tap: record the tap's frame and the
// frames after it (the sounds each played, and which of the watched elements showed or flags were
// set at its end), then say in which frames each one showed. Where one moment is enough, a
// TapClock reads easier.

/// <summary>The frame of the tap just made (index 0) and the frames after it, as they were seen.</summary>
internal sealed class FrameRecord
{
    public sealed record Frame(string[] Sounds, HashSet<string> Showing);

    private readonly List<Frame> frames = new();

    public int Count => frames.Count;
    public Frame this[int i] => frames[i];

    /// <summary>
    /// Records so many frames after the tap just made. The names watched are elements (showing or
    /// not) or progress flags of the room (set or not); <paramref name="during"/> runs before the
    /// frame of each index, so that a test can tap in the middle of what it records.
    /// </summary>
    public static FrameRecord Of(TestGame g, int soundsBefore, int frames, IEnumerable<string> watch, Action<int>? during = null)
    {
        var names = watch.Distinct().ToArray();
        bool On(string n) => RoomState.IsFlag(n) ? (bool)typeof(velmohomescript).GetField(n)!.GetValue(g.Room)! : g.Showing(n);
        var rec = new FrameRecord();
        var start = g.Game.FrameNumber;
        var heard = soundsBefore;
        for (var i = 0; i <= frames; i++)
        {
            if (i > 0)
            {
                // A tap made in `during` runs a frame of its own.
                during?.Invoke(i);
                while (g.Game.FrameNumber < start + i) g.Frames();
                Assert.True(g.Game.FrameNumber == start + i, $"more than one frame ran before frame {i} of the record");
            }
            rec.frames.Add(new Frame(g.Audio.Played.Skip(heard).ToArray(), names.Where(On).ToHashSet()));
            heard = g.Audio.Played.Count;
        }
        return rec;
    }

    /// <summary>Every sound recorded, with the frame it played in.</summary>
    public IEnumerable<(int Frame, string Sound)> Sounds => frames.SelectMany((f, i) => f.Sounds.Select(s => (i, s)));

    /// <summary>The frames in which a watched name showed (or was set).</summary>
    public IEnumerable<int> FramesOf(string name) => Enumerable.Range(0, frames.Count).Where(i => frames[i].Showing.Contains(name));

    /// <summary>The name shows in exactly the frames from..to-1 of the record (to the end without to).</summary>
    public void Span(string name, int from, int to = int.MaxValue)
    {
        var end = Math.Min(to, frames.Count);
        var seen = FramesOf(name).ToList();
        Assert.True(Enumerable.Range(from, Math.Max(0, end - from)).SequenceEqual(seen),
            $"{name} shows in frames {string.Join(",", seen)}, wanted {from}..{(to == int.MaxValue ? "end" : (to - 1).ToString())}");
    }
}
