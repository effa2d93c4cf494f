namespace Atelier.Platform;

/// <summary>The run settings a controller sets: the host honours them.</summary>
public sealed class RunSettings
{
    public int TargetFrameRate { get; set; } = 15;
    public int VSyncCount { get; set; }
    public bool FullScreen { get; set; }
}
