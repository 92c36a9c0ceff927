namespace Tickroom.Core;

/// <summary>
/// Follows one decode: remembers how it went, and keeps its stack, time and memory in proportion to the input.
/// Sizes are in the unit of the stream, bits or bytes.
/// </summary>
/// <param name="endsWithInput">
/// Gives up where the input runs out. A link tries again at each arrival, and would log every missing entry each time.
/// </param>
internal struct DecodeGuard(long inputSize, bool endsWithInput)
{
    /// <summary>Records and collections inside each other. It binds encoding too, where it ends a cycle.</summary>
    public const int MaxDepth = 128;

    /// <summary>Each failure logs, and most consume nothing, so garbage could otherwise log for every bit.</summary>
    public const int MaxFailures = 100;

    public const string MissingEntry = "has an entry that failed and cannot be null";
    public const string RepeatedKey = "has a repeated key";

    // One unit for each element of every collection. Without it, each of many lists of empty elements could claim
    // the whole remaining input again.
    private long _elementsLeft = inputSize;
    private int _depth;
    private int _failures;

    // Complete until the first failure, which it keeps. Read for every entry of a collection, so it is a plain field.
    private DecodeStatus _failure;
    private bool _rejected;

    public readonly DecodeStatus Status =>
        _rejected && _failure == DecodeStatus.Complete ? DecodeStatus.Rejected : _failure;

    /// <summary>Once true, no collection goes on and nothing nested is entered.</summary>
    public readonly bool GaveUp => _failures >= MaxFailures || IsCutShort;

    /// <summary>What the log says of a value that was not entered, or not read to its end.</summary>
    public readonly string StopReason => IsCutShort ? "is cut short" : "exceeds the decoding limits";

    private readonly bool IsCutShort => endsWithInput && _failure == DecodeStatus.Incomplete;

    public void Fail(DecodeStatus status)
    {
        if (_failures++ == 0)
        {
            _failure = status;
        }
    }

    /// <summary>Notes a value that was read to its end and is refused all the same; true the first time.</summary>
    public bool Reject()
    {
        bool first = !_rejected;
        _rejected = true;
        return first;
    }

    /// <summary>Notes that the decode cannot go on, and gives the exception that ends it.</summary>
    public InvalidDataException Abort(Type collection, string reason)
    {
        Fail(DecodeStatus.Invalid);
        return new InvalidDataException($"DecodeField type {collection.Name} {reason}");
    }

    /// <summary>Goes one level down; when that succeeds, <see cref="Leave"/> follows.</summary>
    public bool TryEnter()
    {
        if (!CanEnter())
        {
            return false;
        }

        _depth++;
        return true;
    }

    /// <summary>
    /// Whether <see cref="TryEnter"/> would go down, for a value that enters nothing itself: it need not count.
    /// </summary>
    public bool CanEnter()
    {
        if (!MayEnter)
        {
            Fail(DecodeStatus.Invalid);
            return false;
        }

        return true;
    }

    public void Leave() => _depth--;

    /// <summary>Whether <see cref="CanEnter"/> would succeed; notes nothing.</summary>
    public readonly bool MayEnter => _depth != MaxDepth && !GaveUp;

    /// <summary>Whether the input can hold a collection; an element of no width counts as one unit.</summary>
    public bool TryAdmit(int count, long leastElementSize, long inputLeft)
    {
        if (count > _elementsLeft || count * Math.Max(1, leastElementSize) > inputLeft)
        {
            Fail(leastElementSize == 0 ? DecodeStatus.Invalid : DecodeStatus.Incomplete);
            return false;
        }

        _elementsLeft -= count;
        return true;
    }
}
