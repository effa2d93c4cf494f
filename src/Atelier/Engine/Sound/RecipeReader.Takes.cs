using System.Globalization;

namespace Atelier.Engine.Sound;

// The end of a take: its tones and the notes of its voices made into parts, its length worked
// out, and the bounds of a sound checked, each fault at the line that passes them.
internal sealed partial class RecipeReader
{
    /// <summary>Ends a take: its parts, and whether it and the takes before it stay within the bounds.</summary>
    private void AddTake()
    {
        var take = BuildTake();
        takesLength += take.Length;
        if (takes.Count > 0 && takesLength > LongestSound)
            throw Fault($"the takes together would last {Seconds(takesLength)} seconds, more than the {LongestSound} a recipe may hold");
        takes.Add(take);
    }

    private static string Seconds(double s) => s < 1e6 ? s.ToString("0.##", CultureInfo.InvariantCulture) : s.ToString("0.#e0", CultureInfo.InvariantCulture);

    private TakeParts BuildTake()
    {
        var parts = new List<Part>(tones);
        // where the sound ends, heard to the end of its tails and to the end of its notes, and the lines that say so
        double heardEnd = 0, noteEnd = 0, sounding = 0;
        int heardLine = line, noteLine = line;
        int? overBudget = null;
        void Ends(double heard, double note, int at)
        {
            if (heard > heardEnd) (heardEnd, heardLine) = (heard, at);
            if (note > noteEnd) (noteEnd, noteLine) = (note, at);
        }
        void Sounds(double seconds, int at)
        {
            sounding += seconds;
            if (sounding > RecipeBounds.MostSoundingSeconds) overBudget ??= at;
        }
        for (var i = 0; i < tones.Count; i++)
        {
            var t = tones[i];
            Ends(t.Start + t.Duration, t.Start + t.Duration, toneLines[i]);
            Sounds(t.Duration, toneLines[i]);
        }
        // a rest at the end of a voice's notes still counts: it is part of the tune
        foreach (var (time, _) in voiceAt.Values) Ends(time, time, line);
        for (var k = 0; k < notes.Count; k++)
        {
            var (voice, start, seconds, freq, at) = notes[k];
            Ends(0, start + seconds, at);
            foreach (var layer in voices[voice])
            {
                var f = Math.Min(freq * layer.Ratio, SampleRate * 0.45);
                // a noise hisses anew at every note, as a shaker's seeds fall differently each time
                var seed = layer.Wave == Wave.Noise ? layer.Seed + Seed(k) : layer.Seed;
                var part = layer with { Start = start, Duration = seconds + layer.Release, Freq = f, FreqTo = f, Seed = seed };
                parts.Add(part);
                Ends(part.Start + part.Duration, 0, at);
                Sounds(part.Duration, at);
            }
        }
        if (parts.Count == 0)
        {
            if (takes.Count == 0) line = 1;
            throw Fault(takes.Count == 0 ? "the recipe makes no sound: it has no tones and no notes" : $"take {takes.Count + 1} makes no sound: it has no tones and no notes");
        }
        if (overBudget is { } budgetLine)
            throw FaultAt(budgetLine, $"the parts of the take would sound for {Seconds(sounding)} seconds in all, more than the {RecipeBounds.MostSoundingSeconds} a take may make");
        if (length is { } stated) return new TakeParts(parts, stated, takeRole, takeName, takeOpens);
        if (loop)
        {
            if (noteEnd > LongestSound)
                throw FaultAt(noteLine, $"the loop would last {Seconds(noteEnd)} seconds, more than the {LongestSound} a sound may last");
            return new TakeParts(parts, noteEnd, takeRole, takeName, takeOpens);
        }
        if (heardEnd > LongestSound)
            throw FaultAt(heardLine, $"the sound would ring on for {Seconds(heardEnd)} seconds, more than the {LongestSound} a sound may last; shorten it or give the recipe a 'length'");
        var total = heardEnd;
        if (echoFeedback > 0) total += echoDelay * Math.Log(0.001) / Math.Log(echoFeedback);
        if (total > LongestSound)
            throw FaultAt(echoLine, $"with its echo the sound would ring on for {Seconds(total)} seconds, more than the {LongestSound} a sound may last; give the recipe a 'length' or the echo less feedback");
        return new TakeParts(parts, total, takeRole, takeName, takeOpens);
    }
}
