using System.Text;
using Tickroom.Engine;
using Tickroom.Sample.Backend;

namespace Tickroom.Resilience.Tests;

public sealed class HugeConfigurationTests
{
    // Below the download's cap of 64 MiB, and far above what the settings keep.
    private const int PadCharacters = 40_000_000;

    [Fact]
    public async Task App_given_a_configuration_of_40_MB_boots_and_closes_without_storing_it()
    {
        await using FileServer server = await FileServer.StartAsync();
        Packer.Pack(server.Folder, server.Url);
        Pad(Path.Combine(server.Folder, "init.txt"));
        using var data = new TempFolder();

        // It exits by itself in the main scene, closing the engine, which saves the settings.
        using var app = ChildProcess.StartProject(
            "Tickroom.HeadlessApp", ["-hotupdateAddr", server.Url], [(AppInfo.DataFolderVariable, data.Path)]);

        Assert.True(app.WaitForExit() == 0, app.ToString());
        Assert.True(app.HasSaid("init.txt is not stored for the game"), app.ToString());
        long saved = new FileInfo(data["settings.json"]).Length;
        Assert.True(saved < 4096, $"settings.json holds {saved} bytes");
    }

    /// <summary>Adds a member that nothing reads, written in pieces: the test need not hold the text.</summary>
    private static void Pad(string path)
    {
        string text = File.ReadAllText(path).TrimEnd();
        using var file = new FileStream(path, FileMode.Create);
        file.Write(Encoding.UTF8.GetBytes($"{text[..^1]}, \"pad\": \""));
        byte[] piece = new byte[1 << 20];
        Array.Fill(piece, (byte)'x');
        for (int left = PadCharacters; left > 0; left -= piece.Length)
        {
            file.Write(piece, 0, Math.Min(left, piece.Length));
        }

        file.Write("\"}"u8);
    }
}
