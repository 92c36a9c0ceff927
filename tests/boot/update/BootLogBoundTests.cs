using static Tickroom.Boot.ModuleFolder;
using static Tickroom.Boot.Tests.ModuleSet;

namespace Tickroom.Boot.Tests;

/// <summary>The boot log of an app whose file server sends long junk, or whose game fails the same way again.</summary>
public sealed class BootLogBoundTests : IDisposable
{
    private const int Junk = 20 << 20;

    private readonly BootRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private long LogBytes => Directory.GetFiles(_rig.Host.Engine.App.DataFolder, "????-??-??_Loader.log")
        .Sum(path => new System.IO.FileInfo(path).Length);

    [Theory]
    [InlineData("a line of the file list", "retry")]
    [InlineData("the set key", "main scene")]
    [InlineData("the version of the set", "store")]
    public void Junk_of_twenty_megabytes_adds_a_few_kilobytes_to_the_log_at_each_try(string where, string end)
    {
        string junk = new('x', Junk);
        _ = where switch
        {
            "a line of the file list" => PutList(One.List + junk + "\n"),
            "the set key" => Put(KeyFile, $"{junk}\n1.19\n"),
            _ => Put(KeyFile, $"{One.Key}\n{junk}\n"),
        };

        _rig.Boot();
        Assert.Equal(end, _rig.AsksToRetry ? "retry" : _rig.AsksForTheStore ? "store" : "main scene");
        if (_rig.AsksToRetry)
        {
            _rig.Retry();
        }

        Assert.True(LogBytes < 32 << 10, $"the boot log holds {LogBytes} bytes");
        Assert.Contains(_rig.Log, line => line.Contains($"xxx... (cut from {Junk} characters)"));
        Assert.True(_rig.Host.Log.Sum(line => line.Message.Length) < 32 << 10, "the console has as much");
    }

    [Fact]
    public void Module_missing_every_frame_is_logged_once_a_load()
    {
        One.Without(Dependency).PublishOn(_rig.Server);
        _rig.Boot();

        // What the runtime does each time that code of the game needs the module, here once a frame for ten seconds.
        // The set's Retired module is no module at all, and halfway through another copy of the app takes it away.
        for (int frame = 0; frame < 600; frame++)
        {
            Assert.Null(DllDownloader.OnAssemblyResolve(null, new ResolveEventArgs("Rules, Version=1.0.0.0")));
            Assert.Null(DllDownloader.OnAssemblyResolve(null, new ResolveEventArgs("Retired")));
            _rig.Host.Step();
            if (frame == 300)
            {
                File.Delete(Path.Combine(_rig.Host.Engine.App.DataFolder, Folder, "Retired.dll.bytes"));
            }
        }

        Assert.Equal(
            ["Dll not found: .../Rules.dll.bytes", "OnAssemblyResolve Failed to load assembly: .../Retired.dll.bytes",
                "Dll not found: .../Retired.dll.bytes"],
            _rig.Log.Where(line => line.StartsWith("[Error]: Dll") || line.StartsWith("[Error]: OnAssembly"))
                .Select(line => line["[Error]: ".Length..line.IndexOf(": ", 9, StringComparison.Ordinal)]
                    + ": .../" + Path.GetFileName(line)));
        Assert.True(LogBytes < 8 << 10, $"the boot log holds {LogBytes} bytes");
    }

    [Fact]
    public void Step_that_fails_with_a_message_of_twenty_megabytes_logs_a_few_kilobytes()
    {
        _rig.Start();
        string junk = new('x', Junk);

        _rig.Host.Engine.Invoke(() => _rig.Loader.RunStep("trial", () => throw new InvalidDataException(junk)));

        Assert.Contains(
            $"[Error]: The trial step failed: System.IO.InvalidDataException: {junk[..1024]}... "
                + $"(cut from {Junk} characters)",
            _rig.Log);
        Assert.Contains(_rig.Log, line => line.StartsWith("Stack trace: ") && line.Contains(nameof(Loader.RunStep)));
        Assert.True(_rig.AsksToRetry);
        Assert.True(LogBytes < 32 << 10, $"the boot log holds {LogBytes} bytes");
    }

    private bool PutList(string list)
    {
        PublishList(_rig.Server, list);
        return true;
    }

    private bool Put(string file, string text)
    {
        _rig.Server.Put(Folder + file, text);
        return true;
    }
}
