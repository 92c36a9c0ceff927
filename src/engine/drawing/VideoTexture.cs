namespace Tickroom.Engine;

/// <summary>
/// The texture that a <see cref="VideoPlayer"/> renders into. It draws nothing until the first picture arrives, keeps
/// the last one when the player stops, and stretches a picture of another size to its own.
/// </summary>
public sealed class VideoTexture(int width, int height) : Texture(width, height), IDisposable
{
    private byte[] _pixels = [];

    /// <summary>The current picture: opaque RGBA, row by row from the top. Empty when there is none.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The pixels in one row of the current picture.</summary>
    public int RowLength { get; private set; }

    /// <summary>Counts the pictures written, so that the host uploads each only once.</summary>
    public long Version { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Write(ReadOnlySpan<byte> pixels, int rowLength)
    {
        if (IsDisposed)
        {
            return;
        }

        if (_pixels.Length != pixels.Length)
        {
            _pixels = new byte[pixels.Length];
        }

        pixels.CopyTo(_pixels);
        RowLength = rowLength;
        Version++;
    }

    /// <summary>Releases the picture; the texture draws nothing from now on.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        _pixels = [];
    }
}
