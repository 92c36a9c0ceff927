namespace Tickroom.Engine;

/// <summary>What a host implements to decode video and to make sound. Called on the main thread.</summary>
public interface IMediaBackend
{
    /// <exception cref="IOException">The file cannot be played.</exception>
    VideoInfo Probe(string path);

    /// <summary>Returns at once; a failure shows as the stream's error.</summary>
    /// <param name="soundTracks">How many of the file's sound tracks are wanted.</param>
    IVideoStream OpenVideo(string path, int soundTracks);

    IVoice Play(SoundClip clip, float volume, bool loop);
}
