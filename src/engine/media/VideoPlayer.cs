namespace Tickroom.Engine;

/// <summary>
/// Plays a local video file into a texture, in unscaled time. It never starts by itself, counts as prepared only when
/// the first picture is decoded, and stretches the picture over its target. Disabling it pauses it; its events are
/// raised in its frame callback.
/// </summary>
public sealed class VideoPlayer : Component
{
    private const string FileScheme = "file://";

    // After a longer stall the video goes on from where it stood instead of racing to catch up.
    private const double MaxLagSeconds = 0.25;

    private IVideoStream? _stream;
    private VideoInfo? _info;
    private bool _wantsToPlay;
    private bool _seekRequested;
    private bool _hasPicture;
    private bool _targetIsStale;
    private bool _ended;
    private long _frame;
    private double _secondsIntoFrame;

    public event Action<VideoPlayer>? Prepared;

    /// <summary>The video cannot be played, for the given reason. The player has stopped.</summary>
    public event Action<VideoPlayer, string>? Failed;

    /// <summary>
    /// The source as a path, with or without "file://" before it. A new one replaces the clip and stops.
    /// </summary>
    public string? Url
    {
        get;
        set
        {
            if (field != value)
            {
                Stop();
                Clip = value is null or "" ? Clip : null;
                field = value;
            }
        }
    }

    /// <summary>The source as a resource. A new one replaces the address and stops the player.</summary>
    public VideoClip? Clip
    {
        get;
        set
        {
            if (field != value)
            {
                Stop();
                Url = value is null ? Url : null;
                field = value;
            }
        }
    }

    public VideoTexture? Target
    {
        get;
        set => (field, _targetIsStale) = (value, true);
    }

    public bool Loop { get; set; }

    public VideoSound Sound { get; } = new();

    public bool IsPrepared => _info is not null;

    public bool IsPlaying => IsPrepared && _wantsToPlay;

    /// <summary>Pixels; 0 until prepared, as are the height, the length and the frame rate.</summary>
    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    /// <summary>Seconds.</summary>
    public double Length => _info?.Length ?? 0;

    public double FrameRate => _info?.FrameRate ?? 0;

    /// <summary>Seconds from the start. Setting it seeks, if the player is prepared.</summary>
    public double Time
    {
        get => _info is null ? 0 : (_frame / FrameRate) + Math.Min(_secondsIntoFrame, 1 / FrameRate);
        set => Frame = (long)Math.Floor((value * FrameRate) + 1e-6);
    }

    /// <summary>
    /// The number of the current frame, -1 until prepared. Setting it seeks, if the player is prepared.
    /// </summary>
    public long Frame
    {
        get => _info is null ? -1 : _frame;
        set
        {
            if (_info is not null)
            {
                _frame = Math.Clamp(value, 0, Math.Max(0, (long)Math.Round(Length * FrameRate) - 1));
                (_seekRequested, _hasPicture, _ended, _secondsIntoFrame) = (true, false, false, 0);
            }
        }
    }

    /// <summary>Begins to open the source. Does nothing without one, or when that has been done already.</summary>
    public void Prepare()
    {
        string? path = Url?.StartsWith(FileScheme, StringComparison.Ordinal) == true ? Url[FileScheme.Length..] : Url;
        path = Clip?.Path ?? path;
        if (_stream is null && !IsDestroyed && !string.IsNullOrEmpty(path))
        {
            _stream = Engine.Media.OpenVideo(path, Sound.FixTracks());
        }
    }

    /// <summary>Plays, as soon as the player is prepared; a video that has ended starts again.</summary>
    public void Play()
    {
        Prepare();
        if (_ended)
        {
            Frame = 0;
        }

        _wantsToPlay = _stream is not null;
    }

    public void Pause() => _wantsToPlay = false;

    /// <summary>Closes the source, so that the player is no longer prepared. The target keeps its picture.</summary>
    public void Stop()
    {
        _stream?.Dispose();
        (_stream, _info, _frame, _secondsIntoFrame) = (null, null, 0, 0);
        _wantsToPlay = _seekRequested = _hasPicture = _ended = false;
    }

    protected override void OnFrame()
    {
        if (_stream?.Error is { } error)
        {
            Stop();
            EngineLog.Error($"Cannot play {Clip?.Path ?? Url}: {error}", Node);
            EngineLog.GuardEach(Failed, handler => handler(this, error), Node);
            return;
        }

        if (_info is null && _stream?.NextFrame is not null)
        {
            _info = _stream.Info;
            EngineLog.GuardEach(Prepared, handler => handler(this), Node);
        }

        // A handler of the prepared event may have stopped the player or given it another source.
        if (_info is not null && _stream is not null)
        {
            FollowClock(_stream);
            ShowPicture(_stream);
        }
    }

    protected override void OnDisable() => Pause();

    private protected override void ReleaseResources() => Stop();

    private void FollowClock(IVideoStream stream)
    {
        if (_seekRequested)
        {
            // Done here, so that setting both the time and the frame restarts the decoder only once.
            _seekRequested = false;
            stream.Seek(_frame);
        }

        if (!_hasPicture)
        {
            if (stream.NextFrame is { } first)
            {
                TakeFrame(stream, first);
            }

            return;
        }

        double frameSeconds = 1 / FrameRate;
        _secondsIntoFrame += _wantsToPlay ? Engine.Time.UnscaledDelta : 0;
        while (_wantsToPlay && _secondsIntoFrame >= frameSeconds)
        {
            if (stream.NextFrame is not { } next)
            {
                _secondsIntoFrame = Math.Min(_secondsIntoFrame, frameSeconds + MaxLagSeconds);
                return;
            }

            if (next == 0 && !Loop)
            {
                (_wantsToPlay, _ended) = (false, true);
                return;
            }

            TakeFrame(stream, next);
            _secondsIntoFrame -= frameSeconds;
        }
    }

    private void TakeFrame(IVideoStream stream, long number)
    {
        stream.Advance(Sound.Gains(_wantsToPlay));
        (_frame, _hasPicture, _targetIsStale) = (number, true, true);
    }

    private void ShowPicture(IVideoStream stream)
    {
        if (_hasPicture && _targetIsStale && Target is not null)
        {
            _targetIsStale = false;
            stream.CopyTo(Target);
        }
    }
}
