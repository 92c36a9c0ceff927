namespace Tickroom.Core;

/// <summary>The framework's one source of time.</summary>
public static class Clock
{
    /// <summary>
    /// The system's time unless replaced. Replace it before anything that measures time is created: timestamps of two
    /// providers cannot be compared.
    /// </summary>
    public static TimeProvider Provider { get; set; } = TimeProvider.System;
}
