using System.Net;

namespace Tickroom.Core;

/// <summary>
/// Lets the lines that outside peers can cause reach the log at a bounded rate: each source address has a share, and
/// all sources together have a ceiling, so that neither one peer that comes back as fast as it is dropped nor many
/// peers at once can fill the disk. A line that passes keeps its text; those held back are counted in a later
/// "{name} {n} more not logged" line. Thread-safe.
/// </summary>
public sealed class LogLimiter
{
    /// <summary>How many seconds' worth of lines may come at once, after a quiet spell.</summary>
    public const int BurstSeconds = LeakyBucket.BurstSeconds;

    private const int MaxRate = 1_000_000;

    private readonly Lock _lock = new();
    private readonly string _name;

    // The gate of Gate, made once, so that setting it costs nothing.
    private readonly Func<bool> _takeUnsourced;
    private readonly Dictionary<IPAddress, LeakyBucket> _sources = [];
    private LeakyBucket _overall;

    // Shared by the sources that find the table full, so that a flood of new addresses costs no memory.
    private LeakyBucket _overflow;
    private long _held;
    private long _lastCount;
    private long _lastSweep;

    /// <param name="name">Starts the count line, as the class name starts the lines it stands for.</param>
    public LogLimiter(string name)
    {
        _name = name;
        _takeUnsourced = () => TryTake(null);
    }

    /// <summary>The lines a second that one source address may cause, from 1 to 1,000,000.</summary>
    public int LinesPerSecondPerSource
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(LinesPerSecondPerSource));
    } = 5;

    /// <summary>The lines a second that all sources together may cause, from 1 to 1,000,000.</summary>
    public int LinesPerSecondOverall
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(LinesPerSecondOverall));
    } = 50;

    /// <summary>
    /// How many source addresses are told apart, from 1 to 1,000,000. Past it, new addresses share one allowance until
    /// those that have been quiet for <see cref="BurstSeconds"/> are forgotten.
    /// </summary>
    public int MaxSources
    {
        get;
        set => field = SettingRange.Check(value, 1, MaxRate, nameof(MaxSources));
    } = 4096;

    /// <summary>The lines held back since the last count line.</summary>
    public long Held
    {
        get
        {
            lock (_lock)
            {
                return _held;
            }
        }
    }

    /// <summary>
    /// For a client, which talks to one server at a time: the lines that the server can cause have that server's
    /// share as their ceiling, 5 a second and <see cref="BurstSeconds"/> times as many at once unless set.
    /// </summary>
    public static LogLimiter ForOneServer(string name) => new(name) { LinesPerSecondOverall = 5 };

    /// <summary>
    /// Has each line of a refusal made on this thread, until the scope is disposed, pass this limiter with no source,
    /// against the ceiling alone, as a client's lines about what its server sent do.
    /// </summary>
    public Refusal.GateScope Gate() => Refusal.Through(_takeUnsourced);

    /// <summary>Writes a warning about <paramref name="source"/>, unless it or all sources have had their share.</summary>
    public void Log(IPAddress? source, string line)
    {
        if (TryTake(source))
        {
            Debug.Log(line);
        }
    }

    /// <summary>Writes an error about <paramref name="source"/>, unless it or all sources have had their share.</summary>
    public void LogError(IPAddress? source, string line)
    {
        if (TryTake(source))
        {
            Debug.LogError(line);
        }
    }

    /// <summary>
    /// Whether a line about <paramref name="source"/> may be written now; false counts it as held back. A null source
    /// counts against the ceiling alone. When true, the count of the lines held back may be written first.
    /// </summary>
    public bool TryTake(IPAddress? source)
    {
        long held;
        lock (_lock)
        {
            long now = Clock.Provider.GetTimestamp();
            if (_overall.RoomAt(LinesPerSecondOverall) < 1
                || (source is not null && !TakeLine(ref SourceBucket(source, now))))
            {
                _held++;
                return false;
            }

            _overall.Add(1);
            held = 0;
            if (_held > 0 && Clock.Provider.GetElapsedTime(_lastCount, now) >= TimeSpan.FromSeconds(1))
            {
                (held, _held, _lastCount) = (_held, 0, now);
            }
        }

        if (held > 0)
        {
            Debug.Log($"{_name} {held} more not logged");
        }

        return true;
    }

    private ref LeakyBucket SourceBucket(IPAddress source, long now)
    {
        if (!_sources.ContainsKey(source) && _sources.Count >= MaxSources)
        {
            Sweep(now);
            if (_sources.Count >= MaxSources)
            {
                return ref _overflow;
            }
        }

        return ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_sources, source, out _);
    }

    private bool TakeLine(ref LeakyBucket bucket)
    {
        if (bucket.RoomAt(LinesPerSecondPerSource) < 1)
        {
            return false;
        }

        bucket.Add(1);
        return true;
    }

    // At most once a second, so that a full table of busy sources does not cost a walk for every line.
    private void Sweep(long now)
    {
        if (_lastSweep != 0 && Clock.Provider.GetElapsedTime(_lastSweep, now) < TimeSpan.FromSeconds(1))
        {
            return;
        }

        _lastSweep = now;
        foreach ((IPAddress address, LeakyBucket bucket) in _sources)
        {
            if (bucket.IsDrainedAt(LinesPerSecondPerSource))
            {
                _sources.Remove(address);
            }
        }
    }
}
