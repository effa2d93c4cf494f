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

/// <summary>A sound described by a recipe file of assets/sounds; rendered to samples on demand.</summary>
public sealed class SoundRecipe
{
    public const int SampleRate = 44100;

    private const double DefaultPeak = 0.7;
    private const double LongestSound = RecipeBounds.LongestSound;

    /// <summary>
    /// The level each role of a one-off sound is set to, on the three measures the ear and the
    /// speakers care about (see <see cref="Loudness"/>): its loudest 100 ms (how hard a click
    /// strikes), its loudest 400 ms (how loud a chime is) and its true peak. A sound is made as
    /// loud as it can be without passing any of its role's three; each role sits above the one
    /// before it on all three, so a tick never outshouts a chime however it is measured:
    /// ticks and switches, the sounds of things handled, the confirm, the painting's reveal, the
    /// item chime, the ending. Every sound plays in the middle of the speakers at these levels.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, RoleLevel> RoleLevels = new Dictionary<string, RoleLevel>(StringComparer.Ordinal)
    {
        ["tick"] = new(-26, -30, -15),
        ["switch"] = new(-26, -30, -15),
        ["action"] = new(-20.5, -23.5, -14),
        ["confirm"] = new(-17, -20.5, -11),
        ["reveal"] = new(-15, -16, -9),
        ["item"] = new(-12.5, -14, -6.5),
        ["ending"] = new(-12, -13, -5),
    };

    /// <summary>
    /// The loudness a tune is set to: the median of its 3-second stretches (LUFS). The room's
    /// tune is the bed of the whole game, some ten LU under the item chime, so that a sitting
    /// integrates at the level games are mixed to; the title's a little under it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> TuneLoudness = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["music"] = -24,
        ["title"] = -26,
    };

    /// <summary>Roles whose sound always plays in the middle, wherever it was set off.</summary>
    private static readonly HashSet<string> CentredRoles = new(StringComparer.Ordinal) { "item", "ending" };

    private readonly TakeParts[] takes;
    private readonly Lazy<ClipSamples>[] rendered;
    private readonly Lazy<float>? tuneScale;
    private readonly double peak;
    private readonly double echoDelay;
    private readonly double echoFeedback;
    private readonly bool crossEcho;

    private SoundRecipe(string name, string file, bool loop, TakeParts[] takes, double peak, double echoDelay, double echoFeedback, bool crossEcho, string? role, double vary)
    {
        Name = name;
        File = file;
        Loop = loop;
        this.takes = takes;
        this.peak = peak;
        this.echoDelay = echoDelay;
        this.echoFeedback = echoFeedback;
        this.crossEcho = crossEcho;
        Role = role;
        Vary = vary;
        // made once, by whichever thread needs a take first; another that needs it meanwhile waits
        rendered = new Lazy<ClipSamples>[loop ? 0 : takes.Length];
        for (var i = 0; i < rendered.Length; i++)
        {
            var take = i;
            rendered[i] = new Lazy<ClipSamples>(() => ClipSamples.From(Render(take)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        if (loop)
        {
            Score = new TuneScore(takes[0].Parts, takes[0].Length, echoDelay, echoFeedback, crossEcho);
            tuneScale = new Lazy<float>(MeasureTune, LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public string Name { get; }
    public string File { get; }

    /// <summary>The beats per minute of the first notes, or null for a sound without notes.</summary>
    public double? Tempo { get; private init; }

    /// <summary>In seconds (of the first take).</summary>
    public double Length => takes[0].Length;

    /// <summary>True for music, which plays round and round.</summary>
    public bool Loop { get; }

    /// <summary>What the sound is for (tick, item, music …), which sets how loud it is; null when it is set to a peak.</summary>
    public string? Role { get; }

    /// <summary>How far, in semitones either way, each play may be pitched off the recipe (0: never).</summary>
    public double Vary { get; }

    /// <summary>How many takes the recipe has: a sound heard often may come in a few versions.</summary>
    public int Takes => takes.Length;

    public double TakeLength(int take) => takes[take].Length;

    /// <summary>The role a take is set by: its own, or the sound's.</summary>
    public string? TakeRole(int take) => takes[take].Role ?? Role;

    /// <summary>The name of a take the game asks for by name, or null.</summary>
    public string? TakeName(int take) => takes[take].Name;

    /// <summary>Whether a play from quiet may start with this take.</summary>
    public bool Opens(int take) => takes[take].Opens;

    /// <summary>The take of that name, or -1.</summary>
    public int TakeNamed(string name)
    {
        for (var i = 0; i < takes.Length; i++)
            if (takes[i].Name == name) return i;
        return -1;
    }

    /// <summary>A sound for the item found or the ending: it plays in the middle, wherever it was set off.</summary>
    public bool Centred => Role != null && CentredRoles.Contains(Role);

    public static SoundRecipe Parse(string name, string text, string file) => new Reader(file).Read(name, text);

    /// <summary>A one-off sound's take as held for playing (16-bit), made on first use and shared.</summary>
    public ClipSamples Take(int take) => Loop ? throw new InvalidOperationException($"{Name} is a tune: play it through its score") : rendered[take].Value;

    /// <summary>A tune's score, read as it plays; null for a one-off sound.</summary>
    public TuneScore? Score { get; }

    /// <summary>The factor that brings a tune to its role's loudness (or its peak), measured once over its first turn.</summary>
    public float TuneScale => tuneScale?.Value ?? 1;

    /// <summary>A new play of a tune from its start, at its level.</summary>
    public TuneCursor PlayTune() => (Score ?? throw new InvalidOperationException($"{Name} is not a tune")).Play(TuneScale);

    /// <summary>Whether everything playing the sound needs is made already, so playing it costs nothing.</summary>
    public bool IsRendered
    {
        get
        {
            foreach (var r in rendered)
                if (!r.IsValueCreated) return false;
            return tuneScale == null || tuneScale.IsValueCreated;
        }
    }

    /// <summary>Makes now whatever playing the sound will need.</summary>
    public void Prepare()
    {
        foreach (var r in rendered) _ = r.Value;
        _ = tuneScale?.Value;
    }

    /// <summary>
    /// Samples in -1..1 at full precision, newly made: a one-off sound's take at its level, or one
    /// turn of a tune as heard once it has gone round (its start holding the tails of its end).
    /// The same recipe always gives the same samples.
    /// </summary>
    public StereoSamples Render(int take = 0)
    {
        if (Score != null) return Score.SteadyTurn(TuneScale);
        var t = takes[take];
        var role = TakeRole(take);
        var samples = Synth.Render(t.Parts, Synth.Samples(t.Length), echoDelay, echoFeedback, crossEcho, role == null ? peak : null);
        if (role != null)
        {
            var target = RoleLevels[role];
            var levels = Loudness.OfClip(samples);
            var db = Math.Min(target.Loudest100 - levels.Loudest100, Math.Min(target.Loudest400 - levels.Loudest400, target.TruePeak - levels.TruePeak));
            if (levels.Loudest400 > Loudness.Silent) Synth.Multiply(samples.Left, samples.Right, (float)Math.Pow(10, db / 20));
        }
        return samples;
    }

    private float MeasureTune()
    {
        var score = Score!;
        var left = new float[8192];
        var right = new float[8192];
        var cursor = score.Play(1);
        var meter = new LoudnessMeter();
        float most = 0;
        for (var done = 0; done < score.LoopFrames; done += left.Length)
        {
            var n = Math.Min(left.Length, score.LoopFrames - done);
            cursor.Read(left.AsSpan(0, n), right.AsSpan(0, n));
            meter.Add(left.AsSpan(0, n), right.AsSpan(0, n));
            most = Math.Max(most, Math.Max(Synth.Peak(left.AsSpan(0, n)), Synth.Peak(right.AsSpan(0, n))));
        }
        if (Role == null) return most > 0 ? (float)(peak / most) : 1;
        var loudness = meter.MedianWindow(3, 1);
        return loudness <= Loudness.Silent ? 1 : (float)Math.Pow(10, (TuneLoudness[Role] - loudness) / 20);
    }

    private sealed record TakeParts(IReadOnlyList<Part> Parts, double Length, string? Role, string? Name, bool Opens);

    private sealed class Reader(string file)
    {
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
        private double peak = DefaultPeak;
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
            if (role != null && loop != TuneLoudness.ContainsKey(role))
            {
                line = roleLine;
                throw Fault(loop ? $"a loop's role is one of {string.Join(", ", TuneLoudness.Keys)}" : $"role '{role}' is for a loop");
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
                    if (!RoleLevels.ContainsKey(words[1]) && !TuneLoudness.ContainsKey(words[1]))
                        throw Fault($"unknown role {Q(words[1])} (one of {string.Join(", ", RoleLevels.Keys.Concat(TuneLoudness.Keys))})");
                    if (takes.Count == 0) (role, roleLine) = (words[1], line);
                    else if (role == null || !RoleLevels.ContainsKey(words[1])) throw Fault("a take's own role needs a sound with a role, and a role of a one-off sound");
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

        /// <summary>A frequency, optionally followed by "to" and a second one.</summary>
        private (double From, double To) Glide(ref int i, string key)
        {
            var from = Frequency(i++, key);
            if (i < words.Length && words[i] == "to")
            {
                i++;
                return (from, Frequency(i++, key + " to"));
            }
            return (from, from);
        }

        private double Frequency(int i, string what)
        {
            if (i >= words.Length) throw Fault($"'{what}' needs a value");
            var w = words[i];
            double f;
            if (TryNote(w, out var noteFreq)) f = noteFreq;
            else if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out f) || !double.IsFinite(f))
                throw Fault($"{Q(w)} is not a frequency for '{what}' (a number of Hz or a note like A4)");
            if (f <= 0 || f >= SampleRate / 2.0) throw Fault($"{what} must be above 0 and below {SampleRate / 2} Hz");
            return f;
        }

        /// <summary>The number of word <paramref name="i"/>, in the range <see cref="RecipeBounds.Ranges"/> gives <paramref name="what"/>.</summary>
        private double Number(int i, string what)
        {
            if (i >= words.Length) throw Fault($"'{what}' needs a value");
            var w = words[i];
            if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw Fault($"{Q(w)} is not a number for '{what}'");
            var range = RecipeBounds.Ranges[what];
            if (!range.Holds(v)) throw Fault($"{what} must be {range}");
            return v;
        }

        private static string Q(string word) => $"'{Quote.Excerpt(word, 30)}'";

        private double Beats(string s, string token)
        {
            double v;
            var slash = s.IndexOf('/');
            if (slash >= 0)
            {
                if (!double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                    || !double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0)
                    throw Fault($"{Q(s)} is not a length in beats in {Q(token)}");
                v = a / b;
            }
            else if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
                throw Fault($"{Q(s)} is not a length in beats in {Q(token)}");
            if (!double.IsFinite(v) || !RecipeBounds.Ranges["beats"].Holds(v)) throw Fault($"the length of {Q(token)} must be {RecipeBounds.Ranges["beats"]}");
            return v;
        }

        private void Once(string word)
        {
            if (settingLines.TryGetValue(word, out var first)) throw Fault($"'{word}' is already set on line {first}");
            settingLines[word] = line;
        }

        private void Count(int expected)
        {
            if (words.Length < expected) throw Fault($"'{words[0]}' needs a value");
            if (words.Length > expected) throw Fault($"'{words[0]}' has an extra word {Q(words[expected])}");
        }

        private RecipeException Fault(string message) => new(file, line, message);

        private RecipeException FaultAt(int at, string message) => new(file, at, message);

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

        private static uint Seed(int index) => (uint)(index + 1) * 2654435761u;

        private static bool TryWave(string word, out Wave wave)
        {
            switch (word)
            {
                case "sine": wave = Wave.Sine; return true;
                case "triangle": wave = Wave.Triangle; return true;
                case "square": wave = Wave.Square; return true;
                case "saw": wave = Wave.Saw; return true;
                case "noise": wave = Wave.Noise; return true;
                default: wave = default; return false;
            }
        }

        /// <summary>A note name (C4, F#3, Bb5) as a frequency, A4 being 440 Hz.</summary>
        private static bool TryNote(string s, out double freq)
        {
            freq = 0;
            if (s.Length < 2) return false;
            int semitone;
            switch (char.ToUpperInvariant(s[0]))
            {
                case 'C': semitone = 0; break;
                case 'D': semitone = 2; break;
                case 'E': semitone = 4; break;
                case 'F': semitone = 5; break;
                case 'G': semitone = 7; break;
                case 'A': semitone = 9; break;
                case 'B': semitone = 11; break;
                default: return false;
            }
            var i = 1;
            if (s[i] == '#') { semitone++; i++; }
            else if (s[i] == 'b') { semitone--; i++; }
            if (i != s.Length - 1 || s[i] < '0' || s[i] > '8') return false;
            var midi = 12 * (s[i] - '0' + 1) + semitone;
            freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
            return true;
        }
    }
}

/// <summary>What a role's sounds are set to: loudest 100 ms and 400 ms (LUFS) and true peak (dBTP).</summary>
public sealed record RoleLevel(double Loudest100, double Loudest400, double TruePeak);

/// <summary>
/// A one-off sound as the mixer holds it: 16-bit samples, one array per channel (the same one
/// twice for a mono sound), half the memory of the floats it is made as.
/// </summary>
public sealed class ClipSamples
{
    private ClipSamples(short[] left, short[] right)
    {
        Left = left;
        Right = right;
    }

    public const float Unit = 1f / 32767;

    public short[] Left { get; }
    public short[] Right { get; }
    public int Frames => Left.Length;
    public bool IsMono => ReferenceEquals(Left, Right);

    public static ClipSamples From(StereoSamples s)
    {
        var l = WavWriter.ToPcm(s.Left);
        return new ClipSamples(l, s.IsMono ? l : WavWriter.ToPcm(s.Right));
    }

    public StereoSamples ToFloat()
    {
        static float[] F(short[] x) => Array.ConvertAll(x, v => v * Unit);
        var l = F(Left);
        return new StereoSamples(l, IsMono ? l : F(Right));
    }
}

/// <summary>
/// How far a recipe may go: the range of every number it holds, one entry a parameter, and the
/// bounds of a sound as a whole. A value outside its range, or a sound past a bound, is a fault of
/// the recipe's line, so nothing a recipe says can make synthesis run out of memory or time.
/// </summary>
public static class RecipeBounds
{
    /// <summary>The longest a sound may last, the room's tune included: every take, and all takes of a recipe together
    /// (a take is held as 44,100 floats a second, so a recipe holds at most some 21 MB of samples).</summary>
    public const double LongestSound = 120;

    /// <summary>The most notes of a take (each pitch of a chord counts); the room's tune has a few hundred.</summary>
    public const int MostNotes = 10_000;

    /// <summary>The most tone lines of a take.</summary>
    public const int MostTones = 1_000;

    /// <summary>The most layers of one voice.</summary>
    public const int MostLayers = 16;

    /// <summary>The most takes of a recipe.</summary>
    public const int MostTakes = 16;

    /// <summary>How long the parts of one take may sound, added up, which is what synthesising it costs: two hours, some eight times the room's tune.</summary>
    public const double MostSoundingSeconds = 7200;

    /// <summary>A range of a number: from <see cref="Min"/> (or above it, when <see cref="AboveMin"/>) to <see cref="Max"/>.</summary>
    public readonly record struct Range(double Min, double Max, bool AboveMin = false, string Unit = "")
    {
        public bool Holds(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{(AboveMin ? "above" : "at least")} {Min} and at most {Max}{Unit}");
    }

    /// <summary>Every number a recipe may give, by the name its messages use.</summary>
    public static readonly IReadOnlyDictionary<string, Range> Ranges = new Dictionary<string, Range>(StringComparer.Ordinal)
    {
        // the whole recipe
        ["length"] = new(0, LongestSound, AboveMin: true, Unit: " seconds"),
        ["peak"] = new(0, 1, AboveMin: true),
        ["echo delay"] = new(0, 2, AboveMin: true, Unit: " seconds"),
        ["echo feedback"] = new(0, 0.9),
        ["vary"] = new(0, 2, Unit: " semitones"),
        ["tempo"] = new(10, 2000, Unit: " beats a minute"),
        // a tone, or a layer of a voice
        ["at"] = new(0, LongestSound, Unit: " seconds"),
        ["for"] = new(0, LongestSound, AboveMin: true, Unit: " seconds"),
        ["gain"] = new(0, 10),
        ["attack"] = new(0, 30, Unit: " seconds"),
        ["decay"] = new(0, 60, AboveMin: true, Unit: " seconds"),
        ["sustain"] = new(0, 1),
        ["release"] = new(0, 30, Unit: " seconds"),
        ["vibrato rate"] = new(0, 100, Unit: " Hz"),
        ["vibrato depth"] = new(0, 12, Unit: " semitones"),
        ["tremolo rate"] = new(0, 200, Unit: " Hz"),
        ["tremolo depth"] = new(0, 1),
        // below 0.1 the band-pass scales its band up without end
        ["q"] = new(0.1, 100),
        ["ratio"] = new(0, 32, AboveMin: true),
        // a note
        ["beats"] = new(0, 1024, AboveMin: true, Unit: " beats"),
        // where a layer sounds between the speakers, from the left (-1) to the right (1)
        ["pan"] = new(-1, 1),
    };
}

public sealed class RecipeException(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string FileName { get; } = file;
    public int Line { get; } = line;

    /// <summary>What is wrong, without where.</summary>
    public string Reason { get; } = message;
}
