using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>A thread that runs every queued job, in order, before each poll.</summary>
/// <param name="owner">Starts the error lines.</param>
/// <param name="poll">Delivers events, and sleeps when there are no more.</param>
internal sealed class UdpPollThread(string owner, Action poll) : IDisposable
{
    private const int StopWaitMs = 1000;

    private readonly ConcurrentQueue<Job> _taskQueue = new();

    // A thread runs for as long as it is this one, so one that outstays Stop never runs beside its successor.
    private Thread? _current;
    private volatile bool _disposed;

    /// <summary>False when a thread is running already.</summary>
    public bool Start(string threadName, Action? onStarted = null)
    {
        var thread = new Thread(() => Run(onStarted)) { Name = threadName, IsBackground = true };
        if (Interlocked.CompareExchange(ref _current, thread, null) is not null)
        {
            return false;
        }

        _disposed = false;
        thread.Start();
        return true;
    }

    public void Enqueue(Action? task) => Enqueue(new Job(task, null, null));

    /// <summary>Takes over the buffer's reference and releases it after the write, or when that never runs.</summary>
    public void Enqueue(Action<GSBuffer> write, GSBuffer buffer) => Enqueue(new Job(null, write, buffer));

    /// <summary>Jobs that have not run stay queued for the next <see cref="Start"/>.</summary>
    public void Stop()
    {
        Thread? thread = Interlocked.Exchange(ref _current, null);
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread)
        {
            thread.Join(StopWaitMs);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        Stop();
        DiscardJobs();
    }

    private void Enqueue(Job job)
    {
        _taskQueue.Enqueue(job);

        // Looked at after queueing: either Dispose finds the job or this finds the flag.
        if (_disposed)
        {
            DiscardJobs();
        }
    }

    private void DiscardJobs()
    {
        while (_taskQueue.TryDequeue(out Job job))
        {
            job.Buffer?.SubRef();
        }
    }

    private void Run(Action? onStarted)
    {
        onStarted?.Invoke();
        Thread self = Thread.CurrentThread;
        while (Volatile.Read(ref _current) == self)
        {
            try
            {
                if (_taskQueue.TryDequeue(out Job job))
                {
                    RunJob(job);
                }
                else
                {
                    poll();
                }
            }
            catch (Exception e)
            {
                Debug.LogError($"{owner} StartPolling error: {e}");
            }
        }
    }

    private void RunJob(Job job)
    {
        if (job is { Write: { } write, Buffer: { } buffer })
        {
            try
            {
                write(buffer);
            }
            finally
            {
                buffer.SubRef();
            }
        }
        else if (job.Task is { } task)
        {
            task();
        }
        else
        {
            Debug.LogError($"{owner} StartPolling error: task is null");
        }
    }

    // The buffer travels beside its delegate, not in a closure, so that a send allocates nothing.
    private readonly record struct Job(Action? Task, Action<GSBuffer>? Write, GSBuffer? Buffer);
}
