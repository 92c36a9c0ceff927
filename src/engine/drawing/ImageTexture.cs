using System.Buffers.Binary;

namespace Tickroom.Engine;

/// <summary>A PNG or JPEG file. Only its size is read here; the host decodes it.</summary>
public sealed class ImageTexture : Texture
{
    private ImageTexture(byte[] file, (int Width, int Height) size, string name)
        : base(size.Width, size.Height)
    {
        File = file;
        Name = name;
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> File { get; }

    /// <exception cref="InvalidDataException">The bytes do not begin as a PNG or JPEG file does.</exception>
    public static ImageTexture FromFile(byte[] file, string name = "") =>
        (PngSize(file) ?? JpegSize(file)) is ( > 0, > 0) size
            ? new ImageTexture(file, size, name)
            : throw new InvalidDataException("Neither a PNG nor a JPEG picture");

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
