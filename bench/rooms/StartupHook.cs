using System.Diagnostics;
using System.IO.Pipes;

/// <summary>
/// Lets the soak ask an unchanged game server how much of its heap is alive, which its resident size does not tell. The
/// runtime finds the class by this name, in no namespace.
/// </summary>
internal static class StartupHook
{
    /// <summary>Hooks the processes that this one starts from now on.</summary>
    public static void Install() =>
        Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", typeof(StartupHook).Assembly.Location);

    /// <summary>Has a hooked process collect its garbage.</summary>
    public static long LiveBytesOf(Process process)
    {
        using var pipe = new NamedPipeClientStream(".", PipeName(process.Id), PipeDirection.In);
        pipe.Connect(TimeSpan.FromSeconds(10));
        return new BinaryReader(pipe).ReadInt64();
    }

    /// <summary>Runs in the hooked process, before its own code.</summary>
    public static void Initialize()
    {
        var pipe = new NamedPipeServerStream(PipeName(Environment.ProcessId), PipeDirection.Out);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => pipe.Dispose();
        _ = AnswerAsync(pipe);
    }

    private static async Task AnswerAsync(NamedPipeServerStream pipe)
    {
        while (true)
        {
            await pipe.WaitForConnectionAsync();
            new BinaryWriter(pipe).Write(GC.GetTotalMemory(forceFullCollection: true));
            pipe.Disconnect();
        }
    }

    private static string PipeName(int processID) => $"tickroom-heap-{processID}";
}
