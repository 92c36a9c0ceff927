namespace Tickroom.Core;

/// <summary>The state of one decode from a bit stream, handed down by reference.</summary>
/// <param name="reportsStatus">
/// The caller is told the status. Without it, a value that is read to its end but refused throws, or it would pass.
/// </param>
internal struct RecordReader(BitStream stream, bool endsWithInput = false, bool reportsStatus = false)
{
    public readonly BitStream Stream = stream;

    public readonly bool ReportsStatus = reportsStatus;

    public DecodeGuard Guard = new(stream.GetBitsLeft(), endsWithInput);
}
