namespace Atelier.Engine.Sound;

/// <summary>A sound described by a recipe file of assets/sounds; rendered to samples on demand.</summary>
public sealed class SoundRecipe
{
    public const int SampleRate = 44100;

    /// <summary>The loudest sample of a sound set to a peak rather than a role, unless its recipe says otherwise.</summary>
    internal const double DefaultPeak = 0.7;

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

    internal SoundRecipe(string name, string file, bool loop, TakeParts[] takes, double peak, double echoDelay, double echoFeedback, bool crossEcho, string? role, double vary)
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
    public double? Tempo { get; internal init; }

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

    /// <summary>Reads a recipe's text; a fault of it throws a <see cref="RecipeException"/> naming its line.</summary>
    public static SoundRecipe Parse(string name, string text, string file) => new RecipeReader(file).Read(name, text);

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
}

/// <summary>One take of a recipe as read: its parts, its length, its own role and name, and whether a play may open with it.</summary>
internal sealed record TakeParts(IReadOnlyList<Part> Parts, double Length, string? Role, string? Name, bool Opens);
