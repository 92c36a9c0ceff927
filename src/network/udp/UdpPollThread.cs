using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>A thread that runs every queued job, in order, before each poll.</summary>
/// <param name="owner">Starts the error lines.</param>
/// <param name="poll">Delivers events, and sleeps when there are no more.</param>
internal sealed class UdpPollThread(string owner, Action poll) : IDisposable
{
    private const int StopWaitMs = 1000;

    // The calling thread's open scope, if any, and the batch it fills. A thread has one scope open at a time.
    [ThreadStatic]
    private static BatchCollector? t_collector;

    private readonly ConcurrentQueue<Job> _taskQueue = new();

    // Batches that have run, for the next ones: taken by the threads that batch, given back by the poll thread.
    private readonly ConcurrentQueue<JobBatch> _spareBatches = new();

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

    /// <summary>
    /// Until the scope ends, the jobs this thread queues here wait in one batch, which then goes into the queue as one
    /// job and runs them back to back, in order. Their order among all jobs from this thread stays as it was asked
    /// for; other threads' jobs may now run before them until the scope ends. A scope opened inside another one does
    /// nothing.
    /// </summary>
    public BatchScope Batch()
    {
        BatchCollector collector = t_collector ??= new BatchCollector();
        if (collector.Owner is not null)
        {
            return default;
        }

        // Nothing is taken until the first job, since most scopes queue none.
        collector.Owner = this;
        return new BatchScope(this);
    }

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
        if (t_collector is { } collector && collector.Owner == this)
        {
            (collector.Batch ??= TakeBatch()).Jobs.Add(job);
            return;
        }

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
            if (job.Batch is { } batch)
            {
                batch.Jobs.ForEach(inner => inner.Buffer?.SubRef());
                Recycle(batch);
            }

            job.Buffer?.SubRef();
        }
    }

    private JobBatch TakeBatch() => _spareBatches.TryDequeue(out JobBatch? batch) ? batch : new JobBatch();

    private void Close()
    {
        if (t_collector is not { } collector || collector.Owner != this)
        {
            return;
        }

        JobBatch? batch = collector.Batch;
        (collector.Owner, collector.Batch) = (null, null);
        switch (batch?.Jobs.Count)
        {
            case null:
                break;
            case 1:
                Job only = batch!.Jobs[0];
                Recycle(batch);
                Enqueue(only);
                break;
            default:
                Enqueue(new Job(null, null, null, batch));
                break;
        }
    }

    private void Recycle(JobBatch batch)
    {
        batch.Jobs.Clear();
        if (batch.Jobs.Capacity <= JobBatch.MaxKeptJobs && _spareBatches.Count < JobBatch.MaxSpare)
        {
            _spareBatches.Enqueue(batch);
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
        if (job.Batch is { } batch)
        {
            RunBatch(batch);
        }
        else if (job is { Write: { } write, Buffer: { } buffer })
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

    // Each job of the batch runs as a queued one would: one that throws costs neither the rest nor their buffers.
    private void RunBatch(JobBatch batch)
    {
        for (int i = 0; i < batch.Jobs.Count; i++)
        {
            try
            {
                RunJob(batch.Jobs[i]);
            }
            catch (Exception e)
            {
                Debug.LogError($"{owner} StartPolling error: {e}");
            }
        }

        Recycle(batch);
    }

    /// <summary>Ends a <see cref="Batch"/>; a default one, from inside another scope, ends nothing.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly UdpPollThread? _owner;

        internal BatchScope(UdpPollThread owner) => _owner = owner;

        public void Dispose() => _owner?.Close();
    }

    private sealed class JobBatch
    {
        public const int MaxKeptJobs = 256;
        public const int MaxSpare = 64;

        public readonly List<Job> Jobs = [];
    }

    private sealed class BatchCollector
    {
        public UdpPollThread? Owner;
        public JobBatch? Batch;
    }

    // The buffer travels beside its delegate, not in a closure, so that a send allocates nothing.
    private readonly record struct Job(Action? Task, Action<GSBuffer>? Write, GSBuffer? Buffer, JobBatch? Batch = null);
}
