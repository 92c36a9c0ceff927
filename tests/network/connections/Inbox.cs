/*
 * Records what a connection's events deliver, on whichever thread raises them, so that a test can
 * read the messages, the disconnect count and the raising threads from its own thread. Concurrent
 * collections and interlocked access take the place of a lock.
 */
using System.Collections.Concurrent;

namespace Tickroom.Network.Tests;

/// <summary>What the events of one connection have reported, on whatever thread.</summary>
internal sealed class Inbox
{
    private readonly ConcurrentQueue<byte[]> _messages = new();
    private readonly ConcurrentDictionary<Thread, bool> _threads = new();
    private int _disconnects;

    public byte[][] Messages => [.. _messages];

    public byte[] Bytes => [.. _messages.SelectMany(message => message)];

    public int Disconnects => Volatile.Read(ref _disconnects);

    public ICollection<Thread> Threads => _threads.Keys;

    public static Inbox Of(INetConnection connection)
    {
        var inbox = new Inbox();
        connection.OnMessageReceived += inbox.Receive;
        connection.OnDisconnected += inbox.Disconnect;
        return inbox;
    }

    public static byte[] Pattern(int length)
    {
        byte[] bytes = new byte[length];
        // The length seeds the generator, so equal lengths give equal bytes and a receiver can
        // rebuild what was sent.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    public void Receive(byte[] message)
    {
        _threads[Thread.CurrentThread] = true;
        _messages.Enqueue(message);
    }

    public void Disconnect()
    {
        _threads[Thread.CurrentThread] = true;
        Interlocked.Increment(ref _disconnects);
    }
}
