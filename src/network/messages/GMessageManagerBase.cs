/*
 * Keeps the message registrations of both directions and encodes records into packets.
 * Registration fills one map per direction, and SetServerSide decides which map encodes and which
 * decodes; using either before that throws. EncodeMessage checks the ID and the record's type,
 * then packs the body into a stream of its own, because its length must be known before the header
 * is finished, and joins the two. Bad input is reported through Refuse and answered with null,
 * while a missing side is an exception.
 */
using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Network;

/// <summary>The message codec. Any number of threads may encode and decode at once.</summary>
public partial class GMessageManagerBase : IGMessageManager
{
    /// <summary>
    /// With the packet-type and form bits, a shorter header is 1 + 1 + 6 = 8 bits. A longer one is
    /// 1 + 1 + 11 + 2 + 1 = 16 bits before its length bytes. Changing one width alone would break
    /// the byte alignment that Join needs.
    /// </summary>
    private const uint ShorterIdBits = 6;
    private const uint LongerIdBits = 11;
    private const uint LengthWidthBits = 2;
    private const int TypicalBodyBytes = 256;

    // Concurrent, because the codec of a new client decodes for every connection while its messages are registered.
    protected readonly ConcurrentDictionary<uint, GMessageDesc> _msgMapS2C = new();
    protected readonly ConcurrentDictionary<uint, GMessageDesc> _msgMapC2S = new();
    protected ConcurrentDictionary<uint, GMessageDesc>? _EncodeMap;
    protected ConcurrentDictionary<uint, GMessageDesc>? _DecodeMap;

    private ConcurrentDictionary<uint, GMessageDesc> EncodeMap => _EncodeMap ?? throw NoSideChosen();

    private ConcurrentDictionary<uint, GMessageDesc> DecodeMap => _DecodeMap ?? throw NoSideChosen();

    /// <summary>
    /// Points at the maps themselves, so messages registered after this call are found too.
    /// </summary>
    public virtual void SetServerSide(bool isServer) =>
        (_EncodeMap, _DecodeMap) = isServer ? (_msgMapS2C, _msgMapC2S) : (_msgMapC2S, _msgMapS2C);

    public virtual void RegisterMessageS2C(uint id, GMsgHeaderType headerType, uint length, Type paramType) =>
        Register(_msgMapS2C, id, headerType, length, paramType);

    public virtual void RegisterMessageC2S(uint id, GMsgHeaderType headerType, uint length, Type paramType) =>
        Register(_msgMapC2S, id, headerType, length, paramType);

    public virtual byte[]? EncodeMessage(uint id, object param)
    {
        if (!EncodeMap.TryGetValue(id, out GMessageDesc? desc))
        {
            return Refuse<byte[]>($"EncodeMessage message id {id} not registered");
        }

        // The match is exact, and a null param fails it as well, because its type is then null.
        if (param?.GetType() != desc.ParamType)
        {
            return Refuse<byte[]>($"EncodeMessage message id {id} param {param?.GetType()} type error");
        }

        return desc.HeaderType switch
        {
            GMsgHeaderType.Shorter => EncodeShorterMessage(desc, param),
            GMsgHeaderType.Longer => EncodeLongerMessage(desc, param),
            _ => Refuse<byte[]>($"EncodeMessage unknown header type: {desc.HeaderType}"),
        };
    }

    private static void Register(
        ConcurrentDictionary<uint, GMessageDesc> map, uint id, GMsgHeaderType headerType, uint length, Type paramType)
    {
        // A refused type is logged and leaves the map as it was, so its ID stays unknown to the
        // codec. The width of the ID is not judged here but when encoding.
        if (!paramType.IsValueType || paramType.IsEnum)
        {
            Debug.LogError($"RegisterMessage {id} Param type must be struct, but got {paramType.Name}");
            return;
        }

        map[id] = new GMessageDesc { Id = id, HeaderType = headerType, Length = length, ParamType = paramType };
        StructBSCodec.RegisterCustomTypeInfo(paramType);
    }

    private static byte[]? EncodeShorterMessage(GMessageDesc desc, object param)
    {
        // Any bit left after the shift would not fit the header's ID field: 63 passes, 64 leaves 1
        // and is refused.
        if (desc.Id >> (int)ShorterIdBits != 0)
        {
            return Refuse<byte[]>($"EncodeShorterMessage message id {desc.Id} is too large");
        }

        if (EncodeBody(param) is not { } body)
        {
            return Refuse<byte[]>("EncodeShorterMessage encode message body error");
        }

        uint length = body.GetByteLen();
        // The shorter header carries no length. The receiver takes it from its own registration,
        // so a body of another size would be refused there.
        if (length != desc.Length)
        {
            return Refuse<byte[]>(
                $"EncodeShorterMessage shorter message length mismatch: expect {desc.Length}, actual {length}");
        }

        return Join(BeginHeader(desc, ShorterIdBits), body);
    }

    private static byte[]? EncodeLongerMessage(GMessageDesc desc, object param)
    {
        if (desc.Id >> (int)LongerIdBits != 0)
        {
            return Refuse<byte[]>($"EncodeLongerMessage message id {desc.Id} is too large");
        }

        if (EncodeBody(param) is not { } body)
        {
            return Refuse<byte[]>("EncodeLongerMessage encode message body error");
        }

        uint length = body.GetByteLen();
        // The fewest bytes that hold the length: 255 gives 7 / 8 + 1 = 1, and 256 gives 8 / 8 + 1
        // = 2. Log2 of 0 is 0, so an empty body still gets one length byte.
        uint lengthBytes = (uint.Log2(length) / 8) + 1;
        BitStream header = BeginHeader(desc, LongerIdBits);
        header.WriteUint(lengthBytes - 1, LengthWidthBits);
        header.WriteBool(false); // Only servers compress.
        header.WriteUint(length, 8 * lengthBytes);
        return Join(header, body);
    }

    private static BitStream? EncodeBody(object param)
    {
        var body = new BitStream(TypicalBodyBytes);
        return StructBSCodec.EncodeField(body, param, 0, 0, null) ? body : null;
    }

    private static BitStream BeginHeader(GMessageDesc desc, uint idBits)
    {
        var header = new BitStream(16);
        header.WriteUint((ulong)PacketType.Msg, 1);
        header.WriteUint((ulong)desc.HeaderType, 1);
        header.WriteUint(desc.Id, idBits);
        return header;
    }

    // Both header forms end on a byte boundary, so a body packed on its own has the same bits behind either.
    private static byte[] Join(BitStream header, BitStream body) =>
        [.. header.Data.AsSpan(0, (int)header.GetByteLen()), .. body.Data.AsSpan(0, (int)body.GetByteLen())];

    private static InvalidOperationException NoSideChosen() => new("SetServerSide has not been called");

    /// <summary>
    /// Typed by the caller, so that reporting and returning null fit in one expression.
    /// </summary>
    private static T? Refuse<T>(string error)
        where T : class
    {
        Refusal.Report(error);
        return null;
    }
}
