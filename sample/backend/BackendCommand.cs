using System.Runtime.InteropServices;

namespace Tickroom.Sample.Backend;

/// <summary>Serves the sample on loopback until it is told to stop.</summary>
internal static class BackendCommand
{
    public static async Task<int> RunAsync()
    {
        var stop = new TaskCompletionSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using FileServer files = await FileServer.StartAsync();
        Packer.Pack(files.Folder, files.Url);
        Console.WriteLine($"file server: {files.Url}");
        await stop.Task;
        return 0;

        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.TrySetResult();
        }
    }
}
