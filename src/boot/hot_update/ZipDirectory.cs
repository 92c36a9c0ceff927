using System.Buffers.Binary;
using System.IO.Compression;

namespace Tickroom.Boot;

/// <summary>
/// Checks a zip's central directory against the bounds of <see cref="DllDownloader"/> before an archive reads it:
/// the archive keeps every entry of it in memory, with its name, extra field and comment, whatever their size. The
/// count of entries can be bounded without finding the directory at all, by the marks that begin them.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndMark = 0x06054B50;
    private const uint Zip64LocatorMark = 0x07064B50;
    private const uint Zip64EndMark = 0x06064B50;
    private const uint EntryMark = 0x02014B50;
    private const int EndBytes = 22;
    private const int Zip64LocatorBytes = 20;
    private const int Zip64EndBytes = 56;
    private const int EntryBytes = 46;

    /// <summary>
    /// What the archive may read beyond the directory while it opens: the search for the directory's end from the
    /// back, the end records, and the read-ahead of its buffers.
    /// </summary>
    private const long OpeningSlack = 1 << 20;

    /// <summary>
    /// The archive with its entries read, which may read no more of the file while it opens than the walk found to be
    /// sound.
    /// </summary>
    /// <exception cref="InvalidDataException">The zip passes a bound, or the file is no zip.</exception>
    public static ZipArchive Open(string path)
    {
        if (MostEntries(path) > DllDownloader.MaxZipEntries)
        {
            throw new InvalidDataException($"it may hold more than the {DllDownloader.MaxZipEntries} entries of "
                + nameof(DllDownloader.MaxZipEntries));
        }

        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        try
        {
            var reads = new BudgetedReadStream(file, Walk(file) + OpeningSlack);
            var archive = new ZipArchive(reads, ZipArchiveMode.Read);

            // The archive reads its directory only when its entries are first asked for, and by rules of its own
            // that the walk may not follow; read under the budget, it can hold no more than the walk allowed.
            _ = archive.Entries.Count;
            reads.Lift();
            return archive;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The most entries that the zip can hold. Every entry of a zip's directory begins with the same mark, so no
    /// reader finds more entries than the mark occurs; the archive reads them all into memory whatever the zip's end
    /// announces.
    /// </summary>
    public static long MostEntries(string path)
    {
        Span<byte> mark = stackalloc byte[sizeof(uint)];
        BinaryPrimitives.WriteUInt32LittleEndian(mark, EntryMark);
        using FileStream zip = File.OpenRead(path);
        byte[] chunk = new byte[1 << 20];
        int kept = 0;
        long count = 0;
        while (zip.Read(chunk, kept, chunk.Length - kept) is > 0 and int read)
        {
            int length = kept + read;
            for (ReadOnlySpan<byte> rest = chunk.AsSpan(0, length); rest.IndexOf(mark) is >= 0 and int at; count++)
            {
                rest = rest[(at + mark.Length)..];
            }

            // The last bytes may begin a mark that the next read completes; they are too few to hold a whole one.
            kept = Math.Min(mark.Length - 1, length);
            chunk.AsSpan(length - kept, kept).CopyTo(chunk);
        }

        return count;
    }

    /// <summary>
    /// The bytes of the entries that follow one another from where the end record says the directory starts, as the
    /// archive reads them: until one does not begin with the entry's mark, whatever count the end announces. 0 when
    /// there is no end record, which the archive then fails to find as well.
    /// </summary>
    private static long Walk(FileStream file)
    {
        if (FindDirectory(file) is not (long start, long announcedBytes))
        {
            return 0;
        }

        if (announcedBytes > DllDownloader.MaxZipDirectoryBytes)
        {
            throw DirectoryTooLarge(announcedBytes);
        }

        byte[] entry = new byte[EntryBytes];
        long at = start;
        for (long count = 1; ReadAt(file, at, entry) && Read32(entry, 0) == EntryMark; count++)
        {
            int name = Read16(entry, 28);
            int extra = Read16(entry, 30);
            int comment = Read16(entry, 32);
            CheckField(count, "a name", name, DllDownloader.MaxZipEntryNameBytes, nameof(DllDownloader.MaxZipEntryNameBytes));
            CheckField(count, "an extra field", extra, DllDownloader.MaxZipExtraFieldBytes, nameof(DllDownloader.MaxZipExtraFieldBytes));
            CheckField(count, "a comment", comment, DllDownloader.MaxZipCommentBytes, nameof(DllDownloader.MaxZipCommentBytes));
            at += EntryBytes + name + extra + comment;
            if (at - start > DllDownloader.MaxZipDirectoryBytes)
            {
                throw DirectoryTooLarge(at - start);
            }
        }

        return at - start;
    }

    /// <summary>
    /// Where the directory starts and how long the end record says it is; null without an end record. Like the
    /// archive, this takes the record nearest the end of the file, and its 64-bit form when a field is saturated.
    /// </summary>
    private static (long Start, long Bytes)? FindDirectory(FileStream file)
    {
        int tailLength = (int)Math.Min(file.Length, EndBytes + ushort.MaxValue);
        byte[] tail = new byte[tailLength];
        if (!ReadAt(file, file.Length - tailLength, tail))
        {
            return null;
        }

        int end = -1;
        for (int at = tailLength - EndBytes; at >= 0 && end < 0; at--)
        {
            end = Read32(tail, at) == EndMark ? at : -1;
        }

        if (end < 0)
        {
            return null;
        }

        long start = Read32(tail, end + 16);
        long bytes = Read32(tail, end + 12);
        bool saturated = Read16(tail, end + 4) == ushort.MaxValue || Read16(tail, end + 6) == ushort.MaxValue
            || Read16(tail, end + 8) == ushort.MaxValue || Read16(tail, end + 10) == ushort.MaxValue
            || bytes == uint.MaxValue || start == uint.MaxValue;
        long endAt = file.Length - tailLength + end;
        byte[] locator = new byte[Zip64LocatorBytes];
        byte[] zip64End = new byte[Zip64EndBytes];
        if (saturated
            && ReadAt(file, endAt - Zip64LocatorBytes, locator)
            && Read32(locator, 0) == Zip64LocatorMark
            && ReadAt(file, (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8)), long.MaxValue), zip64End)
            && Read32(zip64End, 0) == Zip64EndMark)
        {
            start = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(zip64End.AsSpan(48)), long.MaxValue);
            bytes = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(zip64End.AsSpan(40)), long.MaxValue);
        }

        return (start, bytes);
    }

    private static void CheckField(long entry, string what, int bytes, int max, string setting)
    {
        if (bytes > max)
        {
            throw new InvalidDataException(
                $"its entry {entry} has {what} of {bytes} bytes, more than the {max} of {setting}");
        }
    }

    private static InvalidDataException DirectoryTooLarge(long bytes) => new(
        $"its directory of {bytes} bytes is more than the {DllDownloader.MaxZipDirectoryBytes} of "
        + nameof(DllDownloader.MaxZipDirectoryBytes));

    /// <summary>False when the file ends first, or the place lies outside it.</summary>
    private static bool ReadAt(FileStream file, long at, byte[] buffer)
    {
        if (at < 0 || at > file.Length - buffer.Length)
        {
            return false;
        }

        file.Position = at;
        file.ReadExactly(buffer);
        return true;
    }

    private static uint Read32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));

    private static ushort Read16(byte[] bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));

    /// <summary>A file that may give its reader only so many bytes until the budget is lifted.</summary>
    private sealed class BudgetedReadStream(FileStream file, long budget) : Stream
    {
        private long _left = budget;
        private bool _lifted;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => file.Length;

        public override long Position
        {
            get => file.Position;
            set => file.Position = value;
        }

        /// <summary>From now on the reader may read the whole file.</summary>
        public void Lift() => _lifted = true;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer) => Spend(file.Read(buffer));

        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                file.Dispose();
            }

            base.Dispose(disposing);
        }

        private int Spend(int read)
        {
            if (!_lifted && (_left -= read) < 0)
            {
                // The archive found more of a directory than the walk did.
                throw new InvalidDataException("its directory is not where its end says");
            }

            return read;
        }
    }
}
