namespace Tickroom.Sample.Backend;

/// <summary>The commands as run.sh gives them, which is how a person meets them.</summary>
internal static class Usage
{
    private static readonly (string Command, string Line)[] Lines =
    [
        ("play", "./run.sh [play] [--port N] [--seconds S]"),
        ("backend", "./run.sh backend [--port N] [--seconds S]"),
        ("match", "./run.sh match [--players N] [--seconds S]"),
        ("pack", "./run.sh pack DIR URL [--lobby HOST:PORT]"),
    ];

    /// <summary>The commands' names, as a list to name in a line.</summary>
    public static string Commands => string.Join(", ", Lines.Select(l => l.Command));

    /// <summary>Prints the usage of the command, or of all when it is not one, and then the reason last.</summary>
    /// <returns>The exit code of a refused start.</returns>
    public static int Refuse(string reason, string? command = null)
    {
        string[] lines = [.. Lines.Where(l => l.Command == command).Select(l => l.Line)];
        lines = lines.Length > 0 ? lines : [.. Lines.Select(l => l.Line)];
        Console.Error.WriteLine($"usage: {string.Join("\n       ", lines)}");
        Console.Error.WriteLine("./run.sh help has the defaults.");
        Console.Error.WriteLine($"tickroom: {reason}");
        return 2;
    }
}
