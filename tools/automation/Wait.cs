using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tickroom.Automation;

/// <summary>Waits for what another thread or process does.</summary>
public static class Wait
{
    /// <summary>Generous, since only a failure ever waits it out.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <param name="pump">Called before each look, for code that only moves when it is polled.</param>
    public static void Until(
        Func<bool> condition,
        Action? pump = null,
        TimeSpan? deadline = null,
        [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            pump?.Invoke();
            if (condition())
            {
                return;
            }

            if (waited.Elapsed > (deadline ?? Deadline))
            {
                throw new TimeoutException($"Gave up waiting for {what}");
            }

            Thread.Sleep(1);
        }
    }
}
