using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tickroom.Core;

/// <summary>Waits finer than a millisecond sleep. They take real time, whatever <see cref="Clock"/> says.</summary>
public static class PrecisionTimer
{
    private const long SpinBelowMicroseconds = 100;
    private const long NanosecondsPerSecond = 1_000_000_000;

    /// <summary>The clock numbers of Linux.</summary>
    public enum ClockId
    {
        CLOCK_REALTIME = 0,
        CLOCK_MONOTONIC = 1,
    }

    /// <summary>Below 100 microseconds it spins without yielding, since a system sleep would overshoot.</summary>
    public static void MicroSleep(long microseconds)
    {
        if (microseconds >= SpinBelowMicroseconds)
        {
            NanoSleep(microseconds * 1000);
            return;
        }

        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMicroseconds < microseconds)
        {
        }
    }

    public static void NanoSleep(long nanoseconds)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsSleep(nanoseconds);
        }
        else if (OperatingSystem.IsMacOS())
        {
            // Its C library has no clock_nanosleep.
            SleepThenSpin(nanoseconds);
        }
        else
        {
            LinuxSleep(nanoseconds);
        }
    }

    /// <summary>One relative sleep on the monotonic clock. A signal ends it early.</summary>
    public static void LinuxSleep(long ns)
    {
        Timespec request = Timespec.FromNanoseconds(ns);
        Timespec remaining = default;
        _ = clock_nanosleep(ClockId.CLOCK_MONOTONIC, 0, ref request, ref remaining);
    }

    /// <summary>Raises the system timer's resolution to 1 ms for the length of the wait.</summary>
    public static void WindowsSleep(long ns)
    {
        _ = TimeBeginPeriod(1);
        try
        {
            SleepThenSpin(ns);
        }
        finally
        {
            _ = TimeEndPeriod(1);
        }
    }

    [DllImport("libc")]
    public static extern int clock_nanosleep(ClockId clockid, int flags, ref Timespec req, ref Timespec rem);

    [DllImport("winmm", EntryPoint = "timeBeginPeriod")]
    public static extern uint TimeBeginPeriod(uint uMilliseconds);

    [DllImport("winmm", EntryPoint = "timeEndPeriod")]
    public static extern uint TimeEndPeriod(uint uMilliseconds);

    internal static void SleepThenSpin(long nanoseconds)
    {
        long start = Stopwatch.GetTimestamp();
        var target = TimeSpan.FromTicks(nanoseconds / TimeSpan.NanosecondsPerTick);
        for (TimeSpan left = target; left > TimeSpan.Zero; left = target - Stopwatch.GetElapsedTime(start))
        {
            if (left.TotalMilliseconds > 1)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(left.TotalMicroseconds <= SpinBelowMicroseconds ? 10 : 100);
            }
        }
    }

    /// <summary>The C library's timespec on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Timespec
    {
        public long tv_sec;
        public long tv_nsec;

        internal static Timespec FromNanoseconds(long ns) =>
            new() { tv_sec = ns / NanosecondsPerSecond, tv_nsec = ns % NanosecondsPerSecond };
    }
}
