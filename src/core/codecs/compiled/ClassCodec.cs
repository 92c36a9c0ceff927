namespace Tickroom.Core;

/// <summary>A null flag, then the fields.</summary>
internal sealed class ClassCodec<T> : RecordCodec<T>
    where T : class
{
    private readonly Func<T> _create = RecordCompiler.CompileConstructor<T>();

    public override long LeastBits(uint bits) => 1;

    public override bool Write(BitStream stream, T? value, Widths widths, int depth)
    {
        stream.WriteBool(value is null);
        return value is null || (depth == DecodeGuard.MaxDepth ? RefuseDepth() : WriteFields(stream, value, depth + 1));
    }

    protected override string? Read(ref RecordReader reader, Widths widths, ref T? value)
    {
        if (!reader.Stream.ReadBool(out bool isNull))
        {
            return RanOut(ref reader, "class isNull error");
        }

        if (isNull)
        {
            value = null;
            return null;
        }

        if (!reader.Guard.TryEnter())
        {
            return reader.Guard.StopReason;
        }

        value ??= _create();
        ReadFields(ref reader, ref value);
        reader.Guard.Leave();
        return null;
    }
}
