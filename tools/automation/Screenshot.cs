using System.Buffers.Binary;

namespace Tickroom.Automation;

public readonly record struct Pixel(int R, int G, int B)
{
    /// <summary>Whether every channel is close to that of the colour written 0xRRGGBB.</summary>
    public bool IsNear(int rgb, int tolerance = 12) =>
        Math.Abs(R - (rgb >> 16)) <= tolerance
        && Math.Abs(G - ((rgb >> 8) & 0xFF)) <= tolerance
        && Math.Abs(B - (rgb & 0xFF)) <= tolerance;
}

/// <summary>The pixels of a <see cref="VirtualScreen"/>, held as the X window dump that its server keeps.</summary>
public sealed class Screenshot
{
    private const int ColorEntryBytes = 12;

    private readonly byte[] _dump;
    private readonly int _firstPixel;
    private readonly int _rowBytes;

    internal Screenshot(byte[] dump)
    {
        _dump = dump;
        (Width, Height, _rowBytes) = (Header(4), Header(5), Header(12));
        _firstPixel = Header(0) + (Header(19) * ColorEntryBytes);

        int Header(int field) => BinaryPrimitives.ReadInt32BigEndian(dump.AsSpan(field * 4));
    }

    public int Width { get; }

    public int Height { get; }

    public Pixel this[int x, int y]
    {
        get
        {
            int at = _firstPixel + (y * _rowBytes) + (x * 4);
            return new Pixel(_dump[at + 2], _dump[at + 1], _dump[at]);
        }
    }

    /// <summary>The pixels of a rectangle, row by row.</summary>
    public IEnumerable<Pixel> Area(int x, int y, int width, int height) =>
        Enumerable.Range(0, width * height).Select(i => this[x + (i % width), y + (i / width)]);

    /// <summary>Writes a PNG file.</summary>
    public void Save(string path)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["screen.xwd"], _dump);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        ChildProcess.Run("ffmpeg", ["-nostdin", "-y", "-i", folder["screen.xwd"], "-pix_fmt", "rgb24", path]);
    }
}
