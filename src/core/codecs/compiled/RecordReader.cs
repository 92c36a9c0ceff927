namespace Tickroom.Core;

/// <summary>The state of one decode from a bit stream, handed down by reference.</summary>
internal struct RecordReader(BitStream stream, bool endsWithInput = false)
{
    public readonly BitStream Stream = stream;

    public DecodeGuard Guard = new(stream.GetBitsLeft(), endsWithInput);
}
