namespace Tickroom.Engine;

/// <summary>The frames of a video in order, decoded ahead. After the last comes the first again.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Known once <see cref="NextFrame"/> has had a value.</summary>
    VideoInfo? Info { get; }

    /// <summary>Why no more frames will come.</summary>
    string? Error { get; }

    /// <summary>The number of the frame that is ready to be taken, or null while it is being decoded.</summary>
    long? NextFrame { get; }

    /// <summary>Makes the next frame the current one and plays its stretch of sound.</summary>
    /// <param name="volumes">The gain of each wanted sound track.</param>
    void Advance(ReadOnlySpan<float> volumes);

    /// <summary>Writes the current frame's picture.</summary>
    void CopyTo(VideoTexture target);

    /// <summary>Drops what was decoded ahead and goes on from the given frame.</summary>
    void Seek(long frame);
}
