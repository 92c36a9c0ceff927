using System.IO.Compression;

namespace Tickroom.Core;

/// <summary>
/// Reads and writes gzip (RFC 1952), not the zlib container, whatever the names say.
/// A failure is logged and answered with null. Safe from any thread.
/// </summary>
public static class Compress
{
    private const int ChunkBytes = 4096;

    // The runtime's compressor writes nothing at all unless it is given a byte.
    private static ReadOnlySpan<byte> EmptyStream => [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[]? CompressDataZlib(byte[]? array)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array);
            return array.Length == 0 ? EmptyStream.ToArray() : Deflate(array);
        }
        catch (Exception e)
        {
            Debug.LogError($"Compression failed: {e.Message}");
            return null;
        }
    }

    /// <param name="maxLength">Content longer than this many bytes is a failure. Set it for a peer's input.</param>
    public static byte[]? DecompressDataZlib(byte[]? array, int maxLength = int.MaxValue)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array);
            return Inflate(array, maxLength);
        }
        catch (Exception e)
        {
            Refusal.Report($"Decompression failed: {e.Message}");
            return null;
        }
    }

    private static byte[] Deflate(byte[] content)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionMode.Compress))
        {
            gzip.Write(content);
        }

        return packed.ToArray();
    }

    private static byte[] Inflate(byte[] packed, int maxLength)
    {
        using var gzip = new GZipStream(new WholeInput(packed), CompressionMode.Decompress);
        var content = new MemoryStream();
        Span<byte> chunk = stackalloc byte[ChunkBytes];
        for (int count; (count = gzip.Read(chunk)) > 0;)
        {
            if (content.Length + count > maxLength)
            {
                throw new InvalidDataException($"The content is longer than {maxLength} bytes.");
            }

            content.Write(chunk[..count]);
        }

        return content.ToArray();
    }

    /// <summary>
    /// <see cref="GZipStream"/> takes the end of its input for the end of the data, wherever it falls. So the input
    /// gets one more byte, which can neither complete a gzip member nor begin one: a whole stream stops at that byte,
    /// and only a truncated one asks for more.
    /// </summary>
    private sealed class WholeInput(byte[] packed) : MemoryStream([.. packed, 0xFF])
    {
        public override int Read(byte[] buffer, int offset, int count) => Position < Length
            ? base.Read(buffer, offset, count)
            : throw new InvalidDataException("The gzip stream is truncated.");
    }
}
