using System.Globalization;

namespace Tickroom.Boot;

/// <summary>The check that every bound of the boot makes when it is set.</summary>
internal static class Setting
{
    /// <summary>The value, when it lies within the range, ends included.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Naming the setting and its range.</exception>
    public static T InRange<T>(T value, T min, T max, string name)
        where T : struct, IComparable<T>
    {
        if (value.CompareTo(min) < 0 || value.CompareTo(max) > 0)
        {
            throw new ArgumentOutOfRangeException(
                name,
                value,
                string.Format(CultureInfo.InvariantCulture, "{0} must be from {1} to {2}.", name, min, max));
        }

        return value;
    }
}
