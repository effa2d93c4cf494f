// Sound recipes (assets/sounds/NAME.sound)
//
// Every sound of the game is synthesised from a small text recipe: one instruction a line, words
// separated by spaces. A '#' at the start of a line or after a space begins a comment; inside a
// word it is a sharp (F#3). Times are in seconds; frequencies in Hz or as note names (A4 = 440 Hz,
// C#5, Bb3; octaves 0-8); levels are plain factors (1 = full).
//
// Whole-recipe settings, each at most once:
//   length SECONDS          how long the sound is. Without it the sound lasts until its last part
//                           has rung out (echo included); a loop lasts until its last note or
//                           rest ends, and its notes' tails ring on into its start.
//   loop                    the sound repeats (the background music). Whatever rings past the end
//                           comes round again at the start, so the seam is not heard.
//   peak LEVEL              the loudest sample, 0 < LEVEL <= 1 (default 0.7). The whole sound is
//                           scaled to it, so the gains below only matter relative to each other.
//   echo SECONDS FEEDBACK [cross]
//                           a feedback echo over the whole sound, 0 < SECONDS <= 2, 0 <= FEEDBACK <= 0.9;
//                           with 'cross' each echo answers from the other side (what sounds left echoes right).
//   role ROLE               what the sound is for: tick, switch, action, confirm, reveal, item,
//                           ending, music or title (the title's music; these two for a loop). The
//                           sound is then set to that role's level instead of to a peak, so the
//                           game's sounds sit together in one mix (see SoundRecipe.RoleLevels).
//   vary SEMITONES          each play is pitched a small random step off, up to SEMITONES either
//                           way (at most 2), so a sound heard often is never twice the same.
//
// Takes: a line 'variant' ends one take of the sound and begins the next. A later take keeps
// the settings, the tempo and the voices and brings its own tones, notes and length, and may
// set a role of its own. Played again within a few seconds a sound plays its next take; played
// from quiet it starts with one of its opening takes, picked at random but not the one it
// started with last time (the first take is an opening one, and 'variant opening' begins
// another). 'variant named NAME' begins a take that is played only when the game asks for it by
// its name (the exit door of a sound of doors). A loop has one take.
//
// Tones, one sounding piece a line:
//   WAVE OPTION...          WAVE is sine, triangle, square, saw or noise. Options:
//     at SECONDS            when it starts (default 0)
//     for SECONDS           how long it lasts, its release included (required)
//     freq F [to F2]        its pitch, optionally gliding evenly to F2 (required; not for noise)
//     gain G                its level (default 1)
//     attack SECONDS        the ramp up from silence (default 0.005)
//     decay SECONDS         after the attack the level falls away exponentially, to about a third
//                           every SECONDS (default: it holds)
//     sustain LEVEL         where the decay settles, 0..1 (default 0)
//     release SECONDS       the ramp down to silence at its end (default 0.02)
//     vibrato HZ SEMITONES  a wobble of the pitch, up to 12 semitones either way (not for noise)
//     tremolo HZ DEPTH      a wobble of the level, DEPTH 0..1
//     lowpass F [to F2]     a gentle one-pole low-pass, its cutoff optionally sliding to F2
//     highpass F [to F2]    the matching high-pass
//     bandpass F [to F2]    a band-pass around F, optionally sliding to F2
//     q Q                   how narrow the band-pass is (default 2; higher rings more)
//     pan P                 where it sounds, -1 (left) to 1 (right); default 0, the middle
//   Attack and release never go below a millisecond or two, so nothing clicks.
//
// Music:
//   tempo BPM               beats per minute for the notes lines after it
//   voice NAME WAVE OPTION...
//                           an instrument, with the tone options except at, for and freq, and
//                           also ratio R (its pitch times R). Several voice lines of one NAME are
//                           layers of the same instrument that all sound for every note.
//   notes NAME NOTE...      notes played in turn by voice NAME, carrying on where that voice's
//                           last notes line ended. A NOTE is PITCH[:BEATS] (C4:1, F#3:1/2, Bb4:1.5);
//                           a chord joins pitches with '+' (C4+E4+G4:2); '-' is a rest (-:2). A
//                           note without :BEATS is as long as the voice's note before it (at
//                           first one beat). Each note's release rings on after the note.
//
// Bounds: every number has a range (RecipeBounds.Ranges, one entry a parameter), and a sound as
// a whole has bounds too: each take, and all takes together, last at most two minutes (echo tail
// included), a take has at most 10,000 notes and 1,000 tones, a voice at most 16 layers, a recipe
// at most 16 takes, and the parts of a take together sound for at most two hours. A recipe past
// any of them is refused at load with its file and line.
//
// Example, a soft two-note chime:
//   tempo 240
//   voice bell sine decay 0.3 release 0.2
//   voice bell sine ratio 2 gain 0.2 decay 0.15 release 0.2
//   notes bell G5:1 C6:3
//   echo 0.12 0.3

using System.Globalization;
using Atelier.Engine.Files;

namespace Atelier.Engine.Sound;

/// <summary>
/// Reads one recipe file, a line at a time, into a <see cref="SoundRecipe"/>: the first fault
/// found throws a <see cref="RecipeException"/> with the file and the line.
/// </summary>
internal sealed partial class RecipeReader(string file)
{
    private const double LongestSound = RecipeBounds.LongestSound;
    private const int SampleRate = SoundRecipe.SampleRate;

    private readonly List<Part> tones = new();
    private readonly List<int> toneLines = new();
    private readonly Dictionary<string, List<Part>> voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (double Time, double Beats)> voiceAt = new(StringComparer.Ordinal);
    private readonly List<(string Voice, double Start, double Length, double Freq, int Line)> notes = new();
    private readonly Dictionary<string, int> settingLines = new(StringComparer.Ordinal);
    private readonly List<TakeParts> takes = new();
    private double? length;
    private bool loop;
    private string? role;
    private double vary;
    private double peak = SoundRecipe.DefaultPeak;
    private double echoDelay, echoFeedback;
    private bool crossEcho;
    // the take being read: its own role, its name, and whether a play may open with it
    private string? takeRole, takeName;
    private bool takeOpens = true;
    private int roleLine;
    private readonly HashSet<string> takeNames = new(StringComparer.Ordinal);
    private double? tempo, firstTempo;
    private int echoLine;
    private double takesLength;
    private int line;
    private string[] words = [];

    public SoundRecipe Read(string name, string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var content = StripComment(raw).Trim();
            if (content.Length == 0) continue;
            words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ReadLine();
        }
        AddTake();
        if (loop && takes.Count > 1) throw Fault("a loop has a single take: no 'variant'");
        if (role != null && settingLines.ContainsKey("peak")) throw Fault("a sound with a role is set to its role's loudness, so no 'peak'");
        if (role != null && loop != SoundRecipe.TuneLoudness.ContainsKey(role))
        {
            line = roleLine;
            throw Fault(loop ? $"a loop's role is one of {string.Join(", ", SoundRecipe.TuneLoudness.Keys)}" : $"role '{role}' is for a loop");
        }
        return new SoundRecipe(name, file, loop, takes.ToArray(), peak, echoDelay, echoFeedback, crossEcho, role, vary) { Tempo = firstTempo };
    }

    /// <summary>A '#' begins a comment at the start of a line or after a space; inside a word
    /// it is a sharp (F#3).</summary>
    private static string StripComment(string raw)
    {
        for (var i = 0; i < raw.Length; i++)
            if (raw[i] == '#' && (i == 0 || char.IsWhiteSpace(raw[i - 1]))) return raw[..i];
        return raw;
    }

    private void ReadLine()
    {
        var word = words[0];
        switch (word)
        {
            case "length":
                Once(word);
                Count(2);
                length = Number(1, "length");
                break;
            case "loop":
                Once(word);
                Count(1);
                loop = true;
                break;
            case "peak":
                Once(word);
                Count(2);
                peak = Number(1, "peak");
                break;
            case "echo":
                Once(word);
                if (words.Length == 4 && words[3] == "cross") crossEcho = true;
                else if (words.Length == 4) throw Fault($"'echo' has an extra word {Q(words[3])} (only 'cross' may follow)");
                else Count(3);
                echoDelay = Number(1, "echo delay");
                echoFeedback = Number(2, "echo feedback");
                echoLine = line;
                break;
            case "role":
                Once(word);
                Count(2);
                if (!SoundRecipe.RoleLevels.ContainsKey(words[1]) && !SoundRecipe.TuneLoudness.ContainsKey(words[1]))
                    throw Fault($"unknown role {Q(words[1])} (one of {string.Join(", ", SoundRecipe.RoleLevels.Keys.Concat(SoundRecipe.TuneLoudness.Keys))})");
                if (takes.Count == 0) (role, roleLine) = (words[1], line);
                else if (role == null || !SoundRecipe.RoleLevels.ContainsKey(words[1])) throw Fault("a take's own role needs a sound with a role, and a role of a one-off sound");
                else takeRole = words[1];
                break;
            case "vary":
                Once(word);
                Count(2);
                vary = Number(1, "vary");
                break;
            case "variant":
                AddTake();
                if (takes.Count >= RecipeBounds.MostTakes) throw Fault($"a recipe has at most {RecipeBounds.MostTakes} takes");
                // the next take keeps the voices, the tempo and the settings, and starts its own notes
                tones.Clear();
                toneLines.Clear();
                notes.Clear();
                voiceAt.Clear();
                length = null;
                settingLines.Remove("length");
                settingLines.Remove("role");
                (takeRole, takeName, takeOpens) = (null, null, false);
                ReadVariant();
                break;
            case "tempo":
                Count(2);
                tempo = Number(1, "tempo");
                break;
            case "voice":
                ReadVoice();
                break;
            case "notes":
                ReadNotes();
                break;
            default:
                if (!TryWave(word, out var wave)) throw Fault($"unknown instruction {Q(word)}");
                ReadTone(wave);
                break;
        }
    }

    /// <summary>'variant', 'variant opening' or 'variant named NAME'.</summary>
    private void ReadVariant()
    {
        if (words.Length == 1) return;
        if (words[1] == "opening")
        {
            Count(2);
            takeOpens = true;
            return;
        }
        if (words[1] != "named") throw Fault($"'variant' is followed by nothing, 'opening' or 'named NAME', not '{words[1]}'");
        if (words.Length < 3) throw Fault("'variant named' needs a name");
        Count(3);
        if (!takeNames.Add(words[2])) throw Fault($"a take named '{words[2]}' is already given");
        takeName = words[2];
    }

    private void ReadTone(Wave wave)
    {
        var part = Options(new Part { Wave = wave, Seed = Seed(tones.Count) }, 1, tone: true, out var sawFor, out var sawFreq);
        if (!sawFor) throw Fault("a tone needs 'for SECONDS'");
        if (wave != Wave.Noise && !sawFreq) throw Fault($"a {words[0]} tone needs 'freq'");
        if (tones.Count >= RecipeBounds.MostTones) throw Fault($"a take has at most {RecipeBounds.MostTones} tones");
        tones.Add(part);
        toneLines.Add(line);
    }

    private void ReadVoice()
    {
        if (words.Length < 2) throw Fault("'voice' needs a name and a wave");
        if (words.Length < 3) throw Fault($"voice {Q(words[1])} needs a wave (sine, triangle, square, saw or noise)");
        if (!TryWave(words[2], out var wave)) throw Fault($"unknown wave {Q(words[2])}");
        var name = words[1];
        if (!voices.TryGetValue(name, out var layers)) voices[name] = layers = new();
        if (layers.Count >= RecipeBounds.MostLayers) throw Fault($"a voice has at most {RecipeBounds.MostLayers} layers");
        layers.Add(Options(new Part { Wave = wave, Seed = Seed(1000 + layers.Count) }, 3, tone: false, out _, out _));
    }

    private void ReadNotes()
    {
        if (words.Length < 2) throw Fault("'notes' needs a voice");
        var name = words[1];
        if (!voices.ContainsKey(name)) throw Fault($"no voice {Q(name)} has been set up before its notes");
        if (tempo is not { } bpm) throw Fault("set the tempo before the first notes line");
        firstTempo ??= bpm;
        if (words.Length < 3) throw Fault($"the notes line of {Q(name)} lists no notes");
        var (time, beats) = voiceAt.GetValueOrDefault(name, (0, 1));
        for (var i = 2; i < words.Length; i++)
        {
            var token = words[i];
            var colon = token.IndexOf(':');
            var pitches = colon >= 0 ? token[..colon] : token;
            if (colon >= 0) beats = Beats(token[(colon + 1)..], token);
            var seconds = beats * 60 / bpm;
            if (pitches != "-")
            {
                foreach (var pitch in pitches.Split('+'))
                {
                    if (!TryNote(pitch, out var freq)) throw Fault($"{Q(pitch)} is not a note (like C4, F#3 or Bb5) in {Q(token)}");
                    if (notes.Count >= RecipeBounds.MostNotes) throw Fault($"a take has at most {RecipeBounds.MostNotes} notes");
                    notes.Add((name, time, seconds, freq, line));
                }
            }
            time += seconds;
            if (time > LongestSound) throw Fault($"the notes of '{Quote.Excerpt(name, 30)}' run past {LongestSound} seconds, the longest a sound may last");
        }
        voiceAt[name] = (time, beats);
    }

    /// <summary>Reads the options of a tone or voice line from word <paramref name="from"/> on.</summary>
    private Part Options(Part p, int from, bool tone, out bool sawFor, out bool sawFreq)
    {
        sawFor = sawFreq = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var noise = p.Wave == Wave.Noise;
        for (var i = from; i < words.Length;)
        {
            var key = words[i++];
            if (!seen.Add(key)) throw Fault($"{Q(key)} is given twice");
            switch (key)
            {
                case "at" when tone:
                    p = p with { Start = Number(i++, key) };
                    break;
                case "for" when tone:
                    p = p with { Duration = Number(i++, key) };
                    sawFor = true;
                    break;
                case "freq" when tone:
                    if (noise) throw Fault("noise has no pitch, so no 'freq'");
                    var (f, fTo) = Glide(ref i, key);
                    p = p with { Freq = f, FreqTo = fTo };
                    sawFreq = true;
                    break;
                case "gain":
                    p = p with { Gain = Number(i++, key) };
                    break;
                case "attack":
                    p = p with { Attack = Number(i++, key) };
                    break;
                case "decay":
                    p = p with { Decay = Number(i++, key) };
                    break;
                case "sustain":
                    p = p with { Sustain = Number(i++, key) };
                    break;
                case "release":
                    p = p with { Release = Number(i++, key) };
                    break;
                case "vibrato":
                    if (noise) throw Fault("noise has no pitch, so no 'vibrato'");
                    p = p with { VibratoRate = Number(i++, "vibrato rate"), VibratoDepth = Number(i++, "vibrato depth") };
                    break;
                case "tremolo":
                    p = p with { TremoloRate = Number(i++, "tremolo rate"), TremoloDepth = Number(i++, "tremolo depth") };
                    break;
                case "lowpass":
                    var (lp, lpTo) = Glide(ref i, key);
                    p = p with { Lowpass = lp, LowpassTo = lpTo };
                    break;
                case "highpass":
                    var (hp, hpTo) = Glide(ref i, key);
                    p = p with { Highpass = hp, HighpassTo = hpTo };
                    break;
                case "bandpass":
                    var (bp, bpTo) = Glide(ref i, key);
                    p = p with { Bandpass = bp, BandpassTo = bpTo };
                    break;
                case "q":
                    p = p with { Q = Number(i++, key) };
                    break;
                case "pan":
                    p = p with { Pan = Number(i++, key) };
                    break;
                case "ratio" when !tone:
                    p = p with { Ratio = Number(i++, key) };
                    break;
                default:
                    throw Fault(tone ? $"unknown tone option {Q(key)}" : $"unknown voice option {Q(key)}");
            }
        }
        return p;
    }
}
