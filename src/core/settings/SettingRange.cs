namespace Tickroom.Core;

/// <summary>Checks a bound as it is set: a value out of its range throws, naming the setting and the range.</summary>
public static class SettingRange
{
    /// <exception cref="ArgumentOutOfRangeException">The value is below <paramref name="min"/> or above <paramref name="max"/>.</exception>
    public static int Check(int value, int min, int max, string setting) =>
        value >= min && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(setting, value, $"{setting} must be from {min:N0} to {max:N0}");

    /// <exception cref="ArgumentOutOfRangeException">The value is below <paramref name="min"/> or above <paramref name="max"/>.</exception>
    public static long Check(long value, long min, long max, string setting) =>
        value >= min && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(setting, value, $"{setting} must be from {min:N0} to {max:N0}");

    /// <exception cref="ArgumentOutOfRangeException">The value is below <paramref name="min"/> or above <paramref name="max"/>.</exception>
    public static TimeSpan Check(TimeSpan value, TimeSpan min, TimeSpan max, string setting) =>
        value >= min && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(setting, value, $"{setting} must be from {min} to {max}");
}
