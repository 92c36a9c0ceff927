namespace Tickroom.Boot;

/// <summary>
/// The free space of the disk that downloads go to, asked before a download, and whether one was found not to fit.
/// A download that cannot fit is not started again, since each try would fill the disk anew.
/// </summary>
internal sealed class DiskRoom(string folder)
{
    /// <summary>Set once a download has been refused for its size, or a write has found the disk full.</summary>
    public bool Exhausted { get; private set; }

    /// <summary>The bytes free for this user; <see cref="long.MaxValue"/> when the system does not say.</summary>
    public long Free
    {
        get
        {
            try
            {
                string? place = Path.GetFullPath(folder);
                while (place is not null && !Directory.Exists(place))
                {
                    place = Path.GetDirectoryName(place);
                }

                return place is null ? long.MaxValue : new DriveInfo(place).AvailableFreeSpace;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return long.MaxValue;
            }
        }
    }

    /// <summary>Whether the error is the disk's being full, on any system.</summary>
    public static bool IsFull(Exception e) =>
        e is IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) };

    /// <summary>Null when that many bytes more fit, else why not, in words for a log line.</summary>
    public string? Refuse(long bytes)
    {
        long free = Free;
        if (bytes <= free)
        {
            return null;
        }

        Exhausted = true;
        return $"its {bytes} bytes do not fit in the {free} bytes free on the disk";
    }

    /// <summary>The stream, noting when a write to it finds the disk full.</summary>
    public Stream Watch(Stream destination) => new Watched(destination, this);

    private sealed class Watched(Stream inner, DiskRoom room) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Note(() => inner.Write(buffer, offset, count));

        public override void Flush() => Note(inner.Flush);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        private void Note(Action write)
        {
            try
            {
                write();
            }
            catch (Exception e) when (IsFull(e))
            {
                room.Exhausted = true;
                throw;
            }
        }
    }
}
