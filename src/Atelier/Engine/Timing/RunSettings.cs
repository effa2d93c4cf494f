namespace Atelier.Engine.Timing;

/// <summary>The run settings a controller sets: the host honours them.</summary>
public sealed class RunSettings
{
    public int TargetFrameRate { get; set; } = 15;
    public int VSyncCount { get; set; }
    public bool FullScreen { get; set; }
}

/// <summary>
/// The player's two volumes from the settings file (<c>"audio": { "music": 0..1, "effects": 0..1 }</c>):
/// 1 is the mix as the game sets it, 0 is silence.
/// </summary>
public sealed record AudioSettings
{
    public double Music { get; init; } = 1;
    public double Effects { get; init; } = 1;
}
