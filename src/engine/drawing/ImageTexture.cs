using System.Buffers.Binary;

namespace Tickroom.Engine;

/// <summary>A PNG or JPEG file. Only its size is read here; the host decodes it.</summary>
public sealed class ImageTexture : Texture
{
    // Graphics cards take no more, and a damaged header must not make the host fill gigabytes.
    private const int MaxSide = 16384;

    private ImageTexture(byte[] file, (int Width, int Height) size, string name)
        : base(size.Width, size.Height)
    {
        File = file;
        Name = name;
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> File { get; }

    /// <exception cref="InvalidDataException">The header is not that of a PNG or JPEG of a usable size.</exception>
    public static ImageTexture FromFile(byte[] file, string name = "") => (PngSize(file) ?? JpegSize(file)) switch
    {
        ( > 0 and <= MaxSide, > 0 and <= MaxSide) size => new ImageTexture(file, size, name),
        null => throw new InvalidDataException("Neither a PNG nor a JPEG picture"),
        _ => throw new InvalidDataException($"A picture's sides must be 1 to {MaxSide} pixels"),
    };

    private static (int, int)? PngSize(ReadOnlySpan<byte> file) =>
        file is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] and { Length: >= 24 }
            ? (BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]))
            : null;

    private static (int, int)? JpegSize(ReadOnlySpan<byte> file)
    {
        if (file is not [0xFF, 0xD8, .. var rest])
        {
            return null;
        }

        // Each segment is FF, its kind and its length; C0 to C2 are the frame headers in common use.
        while (rest is [0xFF, var kind, ..] and { Length: >= 9 })
        {
            if (kind is >= 0xC0 and <= 0xC2)
            {
                return (Word(rest[7..]), Word(rest[5..]));
            }

            rest = rest[Math.Min(2 + Word(rest[2..]), rest.Length)..];
        }

        return null;
    }

    private static int Word(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt16BigEndian(bytes);
}
