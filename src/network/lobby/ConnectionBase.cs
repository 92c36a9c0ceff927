namespace Tickroom.Network;

/// <summary>Where the lobby server is.</summary>
public sealed record ConnectionBase(string ServerAddress, int ServerPort)
{
    public override string ToString() => $"{ServerAddress}:{ServerPort}";
}
