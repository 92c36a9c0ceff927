using LiteNetLib;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// Forwards the library's log to <see cref="Debug"/>. The library writes a line for every malformed datagram, on the
/// thread that receives for all peers, so lines beyond a few a second are only counted.
/// </summary>
internal sealed class UdpLibraryLog : INetLogger
{
    internal const int LinesPerSecond = 10;

    // Guarded by the lock that the library holds around every call.
    private long _second;
    private int _written;
    private long _skipped;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        long second = Clock.Provider.GetUtcNow().ToUnixTimeSeconds();
        if (second != _second)
        {
            (_second, _written) = (second, 0);
        }

        if (_written == LinesPerSecond)
        {
            _skipped++;
            return;
        }

        string text = args.Length == 0 ? str : string.Format(str, args);
        string line = _skipped == 0 ? $"LiteNetLib {text}" : $"LiteNetLib {text} ({_skipped} earlier lines skipped)";
        (_written, _skipped) = (_written + 1, 0);
        if (level == NetLogLevel.Error)
        {
            Debug.LogError(line);
        }
        else
        {
            Debug.Log(line);
        }
    }
}
