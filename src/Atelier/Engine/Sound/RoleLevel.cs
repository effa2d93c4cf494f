namespace Atelier.Engine.Sound;

/// <summary>What a role's sounds are set to: loudest 100 ms and 400 ms (LUFS) and true peak (dBTP).</summary>
public sealed record RoleLevel(double Loudest100, double Loudest400, double TruePeak);
