using System.Runtime.InteropServices;
using System.Text;
using static Tickroom.Boot.Tests.ModuleSet;

namespace Tickroom.Boot.Tests;

/// <summary>What a hostile zip, a full disk or a large module costs the app: memory, frames and downloads.</summary>
public sealed class UpdateCostTests : IDisposable
{
    private const string ZipFile = "dlls.data";

    private readonly BootRig _rig = new();

    private ScriptedHttpServer Server => _rig.Server;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A zip of entries that all point at one file, each with as long a name, extra field and comment as given. The
    /// full form, 4,798 entries of 65,535 bytes each, is a 944 MB directory, which the archive held at 2.4 GB.
    /// </summary>
    internal static void WriteDirectoryBomb(Stream zip, int entries, int name, int extra, int comment, long? announced = null)
    {
        var writer = new BinaryWriter(zip);
        writer.Write(0x04034B50u);
        writer.Write([10, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        writer.Write(0u);
        writer.Write(1u);
        writer.Write(1u);
        writer.Write((ushort)1);
        writer.Write((ushort)0);
        writer.Write("x1"u8);

        long directory = zip.Position;
        byte[] names = Encoding.ASCII.GetBytes(new string('n', name));
        byte[] extras = new byte[extra];
        if (extra >= 4)
        {
            // One field of an id that no reader knows, which it keeps as it is.
            BitConverter.GetBytes((ushort)0xCAFE).CopyTo(extras, 0);
            BitConverter.GetBytes((ushort)(extra - 4)).CopyTo(extras, 2);
        }

        byte[] comments = Encoding.ASCII.GetBytes(new string('c', comment));
        for (int i = 0; i < entries; i++)
        {
            writer.Write(0x02014B50u);
            writer.Write([20, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            writer.Write(0u);
            writer.Write(1u);
            writer.Write(1u);
            writer.Write((ushort)name);
            writer.Write((ushort)extra);
            writer.Write((ushort)comment);
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write(0u);
            writer.Write(names);
            writer.Write(extras);
            writer.Write(comments);
        }

        long size = zip.Position - directory;
        writer.Write(0x06054B50u);
        writer.Write((ushort)0);
        writer.Write((ushort)0);
        writer.Write((ushort)entries);
        writer.Write((ushort)entries);
        writer.Write((uint)(announced ?? size));
        writer.Write((uint)directory);
        writer.Write((ushort)0);
        writer.Flush();
    }

    private static byte[] DirectoryBomb(int entries, int name, int extra, int comment, long? announced = null)
    {
        var zip = new MemoryStream();
        WriteDirectoryBomb(zip, entries, name, extra, comment, announced);
        return zip.ToArray();
    }

    /// <summary>
    /// The archive used to read the whole directory on the main thread, and keep it: 21 MB of this one's 64 entries.
    /// </summary>
    [Theory]
    [InlineData(64, 65535, 65535, 65535, null, "its entry 1 has a name of 65535 bytes, more than the 4096 of MaxZipEntryNameBytes")]
    [InlineData(2, 1, 65535, 0, null, "its entry 1 has an extra field of 65535 bytes, more than the 4096 of MaxZipExtraFieldBytes")]
    [InlineData(2, 1, 4, 4097, null, "its entry 1 has a comment of 4097 bytes, more than the 4096 of MaxZipCommentBytes")]
    [InlineData(3000, 4000, 4000, 4000, null, "its directory of 36138000 bytes is more than the 33554432 of MaxZipDirectoryBytes")]
    [InlineData(3000, 4000, 4000, 4000, 46, "its directory of 33560156 bytes is more than the 33554432 of MaxZipDirectoryBytes")]
    public void Zip_whose_directory_passes_a_bound_is_not_opened_and_the_files_come_one_by_one(
        int entries, int name, int extra, int comment, int? announced, string refusal)
    {
        One.PublishOn(Server);
        Server.Put(Folder + ZipFile, DirectoryBomb(entries, name, extra, comment, announced));

        long allocated = Allocations.InProcessOf(_rig.Boot);

        _rig.AssertRuns(One);
        Assert.Contains($"[Error]: Failed to unzip dlls.data: {refusal}", _rig.Log);
        Assert.Contains($"{Main}?m={Md5(One.Files[Main])}", Server.Requests.Select(r => r[Folder.Length..]));
        Assert.InRange(allocated, 0, 8 << 20);
    }

    /// <summary>
    /// An end whose directory size is saturated, with a 64-bit end that names a small directory: the check walked that
    /// one, while the archive, which takes the 64-bit end only for other fields, read the 64 entries of 196 kB each
    /// that the first end names, 37 MB in all.
    /// </summary>
    [Fact]
    public void Zip_whose_ends_name_two_directories_is_not_opened()
    {
        One.PublishOn(Server);
        var zip = new MemoryStream();
        WriteDirectoryBomb(zip, entries: 1, name: 2, extra: 0, comment: 0);
        // Each call writes a one-byte file of 32 bytes first, and ends with the classic end, which is cut off.
        long small = 32;
        zip.SetLength(small + 46 + 2);
        zip.Position = zip.Length;
        zip.Write("gap!"u8);
        long bombAt = zip.Position + 32;
        WriteDirectoryBomb(zip, entries: 64, name: 65535, extra: 65535, comment: 65535);
        zip.SetLength(zip.Length - 22);
        zip.Position = zip.Length;
        long zip64End = zip.Position;
        var writer = new BinaryWriter(zip);
        writer.Write(0x06064B50u);
        writer.Write(44UL);
        writer.Write((ushort)45);
        writer.Write((ushort)45);
        writer.Write(0UL);
        writer.Write(1UL);
        writer.Write(1UL);
        writer.Write(48UL);
        writer.Write((ulong)small);
        writer.Write(0x07064B50u);
        writer.Write(0u);
        writer.Write((ulong)zip64End);
        writer.Write(1u);
        writer.Write(0x06054B50u);
        writer.Write(0u);
        writer.Write((ushort)64);
        writer.Write((ushort)64);
        writer.Write(uint.MaxValue);
        writer.Write((uint)bombAt);
        writer.Write((ushort)0);
        writer.Flush();
        Server.Put(Folder + ZipFile, zip.ToArray());

        long allocated = Allocations.InProcessOf(_rig.Boot);

        Assert.InRange(allocated, 0, 8 << 20);
        _rig.AssertRuns(One);
        Assert.Contains("[Error]: Failed to unzip dlls.data: its directory is not where its end says", _rig.Log);
    }

    [Fact]
    public void Zip_at_the_bounds_opens()
    {
        (DllDownloader.MaxZipEntryNameBytes, DllDownloader.MaxZipExtraFieldBytes, DllDownloader.MaxZipCommentBytes) =
            (One.Files.Keys.Max(name => name.Length), 0, 0);
        DllDownloader.MaxZipDirectoryBytes = One.Files.Keys.Sum(name => 46 + name.Length);
        One.PublishOn(Server);

        _rig.Boot();

        _rig.AssertRuns(One);
        Assert.DoesNotContain(_rig.Log, line => line.StartsWith("[Error]: Failed to unzip"));
    }

    /// <summary>
    /// The file's reads wait for the test, as those of a large module take seconds. Each start used to hash every
    /// module on the main thread: 1.7 s of frozen window for 800 MB.
    /// </summary>
    [Fact]
    public void Module_files_are_hashed_at_each_start_while_the_window_goes_on_drawing()
    {
        if (OperatingSystem.IsWindows())
        {
            // The file that holds its reader is a named pipe of Unix.
            return;
        }

        _rig.Install();
        using var held = new HeldFile(_rig.ModuleFolder + "Large.dll.bytes", [5]);
        _rig.Start();

        // A main thread that waits for the file would draw no frame until the deadline frees it.
        int frames = 0;
        held.ReleaseAfter(TimeSpan.FromSeconds(10));
        _rig.RunUntil(() => held.Released || (_rig.Status == "Loading App ..." && ++frames == 30));
        Assert.Equal(30, frames);

        held.Release();
        _rig.RunToTheEnd();
        Assert.True(_rig.InMainScene);
        Assert.Equal(One.Versions, Assert.Single(FakeGame.Started).Versions);
    }

    /// <summary>
    /// Each entry of the zip is inflated and hashed as it is installed, which takes seconds for a large module: the
    /// window goes on drawing meanwhile. The install of the main module waits for the test here.
    /// </summary>
    [Fact]
    public void Zip_is_unpacked_while_the_window_goes_on_drawing()
    {
        One.PublishOn(Server);
        string main = Path.GetFullPath(_rig.ModuleFolder + Main);
        using var released = new ManualResetEventSlim();
        bool entered = false;
        ModuleFolder.BeforeWrite = path =>
        {
            if (path == main && !released.IsSet)
            {
                Volatile.Write(ref entered, true);

                // A main thread held here would draw no frame until the deadline frees it.
                if (!released.Wait(TimeSpan.FromSeconds(10)))
                {
                    released.Set();
                }
            }
        };
        _rig.Start();

        int frames = 0;
        _rig.RunUntil(() => released.IsSet || (Volatile.Read(ref entered) && ++frames == 30));
        Assert.Equal(30, frames);

        released.Set();
        _rig.RunToTheEnd();
        _rig.AssertRuns(One);
        Assert.DoesNotContain(Folder + Main, Server.RequestedPaths);
    }

    /// <summary>
    /// The files one by one are compared with the list by their hashes, which used to be taken on the main thread.
    /// </summary>
    [Fact]
    public void Listed_files_are_hashed_for_an_update_while_the_window_goes_on_drawing()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        _rig.Install();
        Directory.CreateDirectory(_rig.ModuleFolder + "data");
        using var held = new HeldFile(_rig.ModuleFolder + "data/held.bin", []);
        ModuleSet next = One.With("data/held.bin", []);
        next.PublishOn(Server, zip: false);
        _rig.Start();

        int frames = 0;
        held.ReleaseAfter(TimeSpan.FromSeconds(10));
        _rig.RunUntil(() => held.Released
            || (Server.RequestedPaths.Contains(Folder + "dllMd5s.md5") && ++frames == 30));
        Assert.Equal(30, frames);

        held.Release();
        _rig.RunToTheEnd();
        Assert.True(_rig.InMainScene);
        Assert.Equal(next.Versions, Assert.Single(FakeGame.Started).Versions);
    }

    /// <summary>
    /// Each try used to download what the disk could hold, every 10 s, and called it a network error. The list names
    /// a file larger than the disk's free space, and the zip's header announces one.
    /// </summary>
    [Fact]
    public void Download_that_cannot_fit_on_the_disk_is_not_fetched_and_the_log_says_why()
    {
        long tooMuch = (long)Math.Min(new DriveInfo(Path.GetTempPath()).AvailableFreeSpace * 2L, long.MaxValue / 2);
        DllDownloader.MaxModuleFileBytes = long.MaxValue;
        ModuleSet huge = One.With("data/huge.bin", [9]);
        huge.PublishOn(Server);
        ModuleSet.PublishList(Server, huge.List.Replace($"{Md5([9])} 1\n", $"{Md5([9])} {tooMuch}\n"));
        Server.Script(Folder + ZipFile, new() { Body = new byte[1 << 20], AnnouncedLength = tooMuch });

        _rig.Boot();
        string[] first = Server.RequestedPaths;
        Server.Reset();
        _rig.Retry();

        Assert.True(_rig.AsksToRetry);
        Assert.Equal("Failed to download update dlls, please try again", _rig.Status);
        Assert.Contains(Folder + ZipFile, first);
        Assert.DoesNotContain(Folder + "data/huge.bin", first.Concat(Server.RequestedPaths));
        Assert.DoesNotContain(Folder + ZipFile, Server.RequestedPaths);
        // The zip's figure is what was still to come when its header arrived.
        Assert.All(
            new[] { (ZipFile, "bytes"), ("data/huge.bin", $"{tooMuch} bytes") },
            refusal => Assert.Contains(_rig.Log, line => line.StartsWith("[Error]: Failed to get bytes from")
                && line.Contains($"{Folder}{refusal.Item1}?m=")
                && line.Contains($" {refusal.Item2} do not fit in the ")
                && line.EndsWith(" bytes free on the disk")));
        Assert.Contains("[Hotupdate] dlls.data did not fit on the disk, so the files come one by one", _rig.Log);
        Assert.All(One.Files, file => Assert.Equal(file.Value, File.ReadAllBytes(_rig.ModuleFolder + file.Key)));
    }

    /// <summary>
    /// The zip that an older set left used to hold its room while the files came one by one, which it is not needed
    /// for: a file that fits once it is gone was refused at every try. The margins allow for what other programs on
    /// the machine write meanwhile.
    /// </summary>
    [Fact]
    public void Kept_zip_makes_room_for_a_file_that_would_not_fit_beside_it()
    {
        const int margin = 32 << 20;
        _rig.Install();
        using (FileStream kept = File.Create(_rig.ModuleFolder + ZipFile))
        {
            byte[] chunk = new byte[1 << 20];
            Array.Fill(chunk, (byte)7);
            for (int i = 0; i < 2 * margin / chunk.Length; i++)
            {
                kept.Write(chunk);
            }
        }

        long tight = new DriveInfo(_rig.ModuleFolder).AvailableFreeSpace + margin;
        DllDownloader.MaxModuleFileBytes = long.MaxValue;
        ModuleSet next = One.With("data/tight.bin", [9]);
        next.PublishOn(Server, zip: false);
        ModuleSet.PublishList(Server, next.List.Replace($"{Md5([9])} 1\n", $"{Md5([9])} {tight}\n"));

        _rig.Boot();

        // Once fetched, the file is one byte where the list said more, and so it is not kept.
        Assert.Contains(Folder + "data/tight.bin", Server.RequestedPaths);
        Assert.False(File.Exists(_rig.ModuleFolder + ZipFile));
        Assert.DoesNotContain(_rig.Log, line => line.Contains(" do not fit in the "));
    }

    /// <summary>A named pipe in the place of a file, which gives its content to each reader once released.</summary>
    private sealed class HeldFile : IDisposable
    {
        private readonly string _path;
        private readonly byte[] _content;
        private readonly ManualResetEventSlim _released = new();
        private readonly Thread _feeder;
        private volatile bool _ended;

        public HeldFile(string path, byte[] content)
        {
            (_path, _content) = (path, content);
            Assert.Equal(0, MakeFifo(path, 0x180));
            _feeder = new Thread(Feed) { IsBackground = true };
            _feeder.Start();
        }

        public bool Released => _released.IsSet;

        public void Release() => _released.Set();

        public void ReleaseAfter(TimeSpan delay) => _ = Task.Delay(delay).ContinueWith(_ => Release());

        public void Dispose()
        {
            _ended = true;
            Release();

            // Opened for both, it waits for no writer, and meets the feeder's wait for a reader, or any reader's.
            using (new FileStream(_path, FileMode.Open, FileAccess.ReadWrite))
            {
                _feeder.Join();
            }

            File.Delete(_path);
        }

        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        private static extern int MakeFifo(string path, uint mode);

        private void Feed()
        {
            _released.Wait();
            while (!_ended)
            {
                try
                {
                    using var writer = new FileStream(_path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
                    if (!_ended)
                    {
                        writer.Write(_content);
                    }
                }
                catch (IOException)
                {
                    // The open met a reader that was just leaving, which then did not take the content.
                }
            }
        }
    }
}
