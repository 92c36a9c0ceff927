using System.Diagnostics.CodeAnalysis;
using System.Text;
using Tickroom.Core;

namespace Tickroom.SelfCheck;

/// <summary>A suite that runs one transport against itself on loopback, and stops at the first failure.</summary>
/// <param name="failurePrefix">Starts the message of every failed <see cref="Assert"/>.</param>
/// <param name="port">The suite's own port; the first, if it has several.</param>
public abstract class TransportSuite(string failurePrefix, int port) : IDisposable
{
    protected const string Host = "127.0.0.1";

    /// <summary>Settable so that a test of the suite itself keeps off the port of a real run.</summary>
    internal int Port { get; init; } = port;

    /// <summary>Fails with the error of the first test that does.</summary>
    public abstract Task RunAllTests();

    public abstract void Dispose();

    public void Assert([DoesNotReturnIf(false)] bool condition, string message) =>
        Check.That(condition, failurePrefix + message);

    protected static string TextOf(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    protected static GSBuffer BufferOf(byte[] bytes) => new(bytes, 0, bytes.Length);

    protected static GSBuffer BufferOf(string text) => BufferOf(Encoding.UTF8.GetBytes(text));

    protected static byte[] GenerateTestPayload(int size)
    {
        byte[] payload = new byte[size];
        new System.Random().NextBytes(payload);
        return payload;
    }
}
