/*
 * Replaces the process-wide console writers on construction and puts the previous ones back on
 * Dispose, so nested captures must end in reverse order. Lines end in \n on any platform, which
 * lets tests compare literal text.
 */
namespace Tickroom.Testing;

/// <summary>Collects standard output and standard error until it is disposed.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly TextWriter _previousOut = Console.Out;
    private readonly TextWriter _previousError = Console.Error;
    private readonly StringWriter _out = new() { NewLine = "\n" };
    private readonly StringWriter _error = new() { NewLine = "\n" };

    public ConsoleCapture()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
    }

    public string Out => _out.ToString();

    public string Error => _error.ToString();

    public void Dispose()
    {
        Console.SetOut(_previousOut);
        Console.SetError(_previousError);
    }
}
