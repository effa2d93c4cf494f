using System.Globalization;

namespace Atelier.Platform;

/// <summary>A fault in what the game was started with: reported in one line, exit status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>How often a house advert fills, as the settings file and scripts write it.</summary>
public static class AdvertFill
{
    public static double Parse(string where, string s) => s switch
    {
        "always" => 1,
        "never" => 0,
        _ when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= 0 and <= 1 => d,
        _ => throw new UsageException($"{where}: the advert fill must be always, never or a number from 0 to 1, not '{s}'"),
    };
}
