using System.Globalization;

namespace Tickroom.Boot;

/// <summary>Numbers as the status texts show them, whatever the device's culture.</summary>
internal static class Figures
{
    public static string Short(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Megabytes(double bytes) => Short(bytes / (1024 * 1024));
}
