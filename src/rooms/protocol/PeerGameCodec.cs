using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Rooms;

/// <summary>
/// Packs frames and commands bit after bit. The game installs the widths and every payload type at start-up, the same
/// on both ends; from then on any thread may encode and decode. A failure is logged and returns false, and what was
/// written or read before it is of no use.
/// </summary>
public static partial class PeerGameCodec
{
    private static readonly ConcurrentDictionary<uint, Type> _cmdTypes = new();
    private static readonly ConcurrentDictionary<uint, Type> _stateTypes = new();
    private static PeerGameCodecBitsDefine? _bitsDefine;

    /// <summary>The payload type of every registered command ID, for a game's tests to try each of them.</summary>
    public static IReadOnlyDictionary<uint, Type> RegisteredCmds => _cmdTypes;

    /// <summary>The state record of every registered object type, for a game's tests to try each of them.</summary>
    public static IReadOnlyDictionary<uint, Type> RegisteredStates => _stateTypes;

    internal static uint MaxCmdCount => LargestIn(Bits.cmdCountBits);

    internal static uint MaxCmdIndex => LargestIn(Bits.cmdIndexBits);

    internal static PeerGameCodecBitsDefine Bits =>
        _bitsDefine ?? throw new InvalidOperationException("PeerGameCodec.Init has not been called");

    /// <summary>Installs the widths.</summary>
    public static void Init(PeerGameCodecBitsDefine bitsDefine) => _bitsDefine = bitsDefine;

    /// <summary>The same as <see cref="Init"/>.</summary>
    public static void InitBitsDefine(PeerGameCodecBitsDefine bd) => Init(bd);

    /// <summary>Names a command's payload type, an <see cref="IPeerGameCmdData"/>. An ID's first type stays.</summary>
    public static void RegisterCmd(uint cmdID, Type cmdType)
    {
        if (_cmdTypes.ContainsKey(cmdID))
        {
            Debug.LogError($"PeerGameCodec RegisterCmd cmdID {cmdID} already registered");
        }
        else if (!cmdType.IsAssignableTo(typeof(IPeerGameCmdData)))
        {
            Debug.LogError($"PeerGameCodec RegisterCmd cmdType {cmdType} is not assignable from IPeerGameCmdData");
        }
        else
        {
            _cmdTypes[cmdID] = cmdType;
            StructBSCodec.RegisterCustomTypeInfo(cmdType);
        }
    }

    /// <summary>Names the record that holds the state of an object type. A type's first record stays.</summary>
    public static void RegisterState(uint gameObjTypeID, Type stateType)
    {
        if (_stateTypes.TryAdd(gameObjTypeID, stateType))
        {
            StructBSCodec.RegisterCustomTypeInfo(stateType);
        }
        else
        {
            Debug.LogError($"PeerGameCodec RegisterState gameObjTypeID {gameObjTypeID} already registered");
        }
    }

    /// <summary>Whether a payload was read to its end, so that what follows it can be read from its place.</summary>
    internal static bool ReachedEnd(DecodeStatus status) => status is DecodeStatus.Complete or DecodeStatus.Rejected;

    private static uint LargestIn(uint bits) => bits >= 32 ? uint.MaxValue : (1u << (int)bits) - 1;

    private static object? DecodePayload(BitStream bs, Type type, string poolTag, out DecodeStatus status) =>
        ObjectPools.TryGetPool(type, out IObjectPool? pool)
            ? StructBSCodec.DecodeFieldToValue(bs, pool.GetObject(poolTag), 0, 0, out status)
            : StructBSCodec.DecodeField(bs, type, 0, 0, out status);
}
