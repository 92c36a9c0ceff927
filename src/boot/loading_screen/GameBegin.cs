using Tickroom.Engine;

namespace Tickroom.Boot;

/// <summary>Plays the intro clip once, with its sound. An intro that cannot be played is over at once.</summary>
public sealed class GameBegin : Component
{
    public const string SfxResourceName = "game_begin_sfx";

    private SoundPlayer? _sfxSource;
    private SoundClip? _sfxClip;
    private float _aniTime;
    private bool _started;
    private bool _finished;

    /// <summary>Raised once, when the clip's length has passed in scaled time.</summary>
    public event Action? onVideoFinished;

    /// <summary>Holds the intro clip.</summary>
    public VideoPlayer? bgVideoPlayer { get; set; }

    public TexturePane? bgRawImage { get; set; }

    public VideoTexture? bgRenderTexture { get; private set; }

    public void ShowGameBegin() => Node.Active = true;

    public void CloseGameBegin()
    {
        Unsubscribe();
        _sfxSource?.Stop();
        Node.Active = false;
    }

    protected override void OnStart()
    {
        if (bgVideoPlayer is not { Clip.Info: var clip } player)
        {
            StartCountdown(0);
            return;
        }

        bgRenderTexture = new VideoTexture(clip.Width, clip.Height);
        bgRawImage?.Texture = bgRenderTexture;
        player.Target = bgRenderTexture;
        player.Loop = false;
        player.Sound.Output = SoundOutput.None;

        _sfxClip = Engine.Resources.LoadSound(SfxResourceName);
        _sfxSource = _sfxClip is null ? null : Node.GetOrAdd<SoundPlayer>();

        player.Prepared += OnPrepared;
        player.Failed += OnFailed;
        if (player.IsPrepared)
        {
            OnPrepared(player);
        }
        else
        {
            player.Prepare();
        }
    }

    protected override void OnFrame()
    {
        if (!_started || _finished)
        {
            return;
        }

        _aniTime -= Engine.Time.Delta;
        if (_aniTime <= 0)
        {
            _finished = true;
            onVideoFinished?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        bgRenderTexture?.Dispose();
    }

    private void OnPrepared(VideoPlayer player)
    {
        player.Prepared -= OnPrepared;
        player.Play();
        StartCountdown(player.Length > 0.1 ? player.Length : player.Clip?.Info.Length ?? 0);

        float volume = AppSoundVolumeStore.Load();
        if (_sfxSource is not null && _sfxClip is not null && volume > 0)
        {
            _sfxSource.Volume = volume;
            _sfxSource.Play(_sfxClip, volume);
        }
    }

    private void OnFailed(VideoPlayer player, string reason) => StartCountdown(0);

    private void StartCountdown(double seconds) => (_started, _aniTime) = (true, (float)seconds);

    private void Unsubscribe()
    {
        bgVideoPlayer?.Prepared -= OnPrepared;
        bgVideoPlayer?.Failed -= OnFailed;
    }
}
