namespace Tickroom.Engine;

/// <summary>A sound that has been started.</summary>
public interface IVoice
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();
}
