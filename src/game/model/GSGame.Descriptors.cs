using System.Collections.Concurrent;
using Tickroom.Core;

namespace Tickroom.Game;

public partial class GSGame
{
    /// <summary>The descriptors of the whole process, by mark and then by object type.</summary>
    protected static readonly ConcurrentDictionary<string, ConcurrentDictionary<uint, GSGameObjectDesc>>
        _gameObjectDescs = new();

    protected readonly Dictionary<uint, ObjectIDSeeds> _objIDSeeds = [];

    /// <summary>The descriptors of this game's mark; null until <see cref="Init"/>.</summary>
    protected ConcurrentDictionary<uint, GSGameObjectDesc>? _GODescs;

    /// <summary>
    /// Registers an object type for the games of a mark. Register every type from one thread, before the first of
    /// those games is initialised. The ID ranges of one mark must not overlap.
    /// </summary>
    public static void RegisterGameObjectDesc(string mark, uint objType, GSGameObjectDesc desc)
    {
        var descs = _gameObjectDescs.GetOrAdd(mark, _ => new());
        if (FindObjection(descs, objType, desc) is { } objection)
        {
            Debug.LogError($"GSGame register gameobject desc {mark} {objType} {objection}");
            return;
        }

        descs[objType] = desc;
    }

    /// <summary>
    /// The next ID of a type, or 0 for an unknown type. IDs count up from the low end of the range plus one. Once the
    /// range is used up, freed IDs follow, oldest first; with none, the count wraps to the low end, in use or not.
    /// </summary>
    public uint AllocObjID(uint objType)
    {
        var descs = _GODescs ?? throw new InvalidOperationException("The game is not initialised");
        if (!descs.TryGetValue(objType, out GSGameObjectDesc? desc))
        {
            Debug.LogError($"GSGame AllocObjID desc {objType} not exist");
            return 0;
        }

        ObjectIDSeeds seeds = _objIDSeeds[objType];
        if (seeds.idSeeds < desc.idRangeMax)
        {
            return ++seeds.idSeeds;
        }

        return seeds.freeIDs.TryDequeue(out uint freed) ? freed : seeds.idSeeds = desc.idRangeMin;
    }

    private static string? FindObjection(
        ConcurrentDictionary<uint, GSGameObjectDesc> descs,
        uint objType,
        GSGameObjectDesc desc)
    {
        if (descs.ContainsKey(objType))
        {
            return "already exist";
        }

        if (desc.creator is null)
        {
            return "creator is null";
        }

        foreach ((uint otherType, GSGameObjectDesc other) in descs)
        {
            if (desc.idRangeMin <= other.idRangeMax && other.idRangeMin <= desc.idRangeMax)
            {
                return $"id range {desc.idRangeMin} - {desc.idRangeMax} " +
                    $"overlap with {otherType} {other.idRangeMin} - {other.idRangeMax}";
            }
        }

        return null;
    }

    /// <summary>How the objects of one type are made, and which IDs they get.</summary>
    public class GSGameObjectDesc
    {
        public Func<GSGameObject>? creator;

        public uint idRangeMin;

        /// <summary>Inclusive.</summary>
        public uint idRangeMax;
    }

    /// <summary>The ID allocator of one object type in one game.</summary>
    public class ObjectIDSeeds
    {
        /// <summary>The last ID taken from the range.</summary>
        public uint idSeeds;

        public Queue<uint> freeIDs = new();
    }
}
