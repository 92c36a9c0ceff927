using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>
/// Turns numbered records into message packets of the lobby link and back. Each direction has its own IDs. A failure is
/// logged and answered with null.
/// </summary>
public interface IGMessageManager
{
    /// <summary>Chooses the direction that is encoded; the other is decoded. Call it before either.</summary>
    void SetServerSide(bool isServer);

    /// <summary>Registers a server-to-client message, replacing an earlier one of that ID.</summary>
    /// <param name="length">The exact body bytes of the shorter form; 0 for the longer form.</param>
    /// <param name="paramType">The record: a struct.</param>
    void RegisterMessageS2C(uint id, GMsgHeaderType headerType, uint length, Type paramType);

    /// <summary>As <see cref="RegisterMessageS2C"/>, for a client-to-server message.</summary>
    void RegisterMessageC2S(uint id, GMsgHeaderType headerType, uint length, Type paramType);

    /// <summary>
    /// Decodes the message whose packet-type bit has been read. Advance by its <see cref="GMessage.Length"/>, not by
    /// the stream's position.
    /// </summary>
    GMessage? DecodeMessage(BitStream bs);

    /// <summary>The whole packet of one message, packet-type bit included.</summary>
    byte[]? EncodeMessage(uint id, object param);
}
