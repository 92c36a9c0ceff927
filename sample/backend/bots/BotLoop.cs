using Tickroom.Core;

namespace Tickroom.Sample.Backend;

/// <summary>What a window's frame loop is to a player's client.</summary>
public static class BotLoop
{
    private const int FrameMS = 10;

    /// <summary>Calls <paramref name="frame"/> with the milliseconds passed, until it returns false.</summary>
    public static Task RunAsync(Func<uint, bool> frame, CancellationToken stop) =>
        Task.Factory.StartNew(() => Run(frame, stop), TaskCreationOptions.LongRunning);

    private static void Run(Func<uint, bool> frame, CancellationToken stop)
    {
        long began = Clock.Provider.GetTimestamp();
        long passedOn = 0;
        while (!stop.WaitHandle.WaitOne(FrameMS))
        {
            long total = (long)Clock.Provider.GetElapsedTime(began).TotalMilliseconds;
            if (!frame((uint)(total - passedOn)))
            {
                return;
            }

            passedOn = total;
        }
    }
}
