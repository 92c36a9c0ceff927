/*
 * Times encoding and decoding of one fixed list by hand-written calls, Tickroom, MessagePack and
 * protobuf-net. Prepare must run before the decoders, because each reads what an encoder left in a
 * shared buffer. The hand-written and Tickroom coders share one bit stream, which works only
 * because Prepare proves that their bits are equal.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using MessagePack;
using Tickroom.Core;

namespace Tickroom.Bench;

/// <summary>One list of 64 units. Every encoder writes into a buffer that it reuses, and returns the bytes.</summary>
public class CodecBenchmarks
{
    private readonly List<Unit> _units = Unit.Sample(64);
    private readonly BitStream _bits = new(4096);
    private readonly ArrayBufferWriter<byte> _messagePack = new(4096);
    private readonly ArrayBufferWriter<byte> _protobuf = new(4096);

    /// <summary>
    /// A view of the stream's own array, not a copy, so the next encode into the stream overwrites
    /// it.
    /// </summary>
    private ReadOnlyMemory<byte> WrittenBits => _bits.Data.AsMemory(0, (int)_bits.GetByteLen());

    /// <summary>Leaves each buffer filled for its decoder, having made sure that all do the same work.</summary>
    [GlobalSetup]
    public void Prepare()
    {
        // Copied, since EncodeTickroom resets the same stream and would overwrite these bytes
        // before the comparison.
        byte[] byHand = EncodeByHand().ToArray();
        bool sameBits = EncodeTickroom().Span.SequenceEqual(byHand);
        EncodeMessagePack();
        EncodeProtobuf();
        // Both bit decoders read what EncodeTickroom wrote last. Unit is a record, so
        // SequenceEqual compares the units field by field.
        List<Unit>?[] decoded = [DecodeByHand(), DecodeTickroom(), DecodeMessagePack(), DecodeProtobuf()];
        if (!sameBits || !decoded.All(units => units != null && units.SequenceEqual(_units)))
        {
            throw new InvalidOperationException("The codecs do not agree on the sample");
        }
    }

    [Benchmark]
    public ReadOnlyMemory<byte> EncodeByHand()
    {
        _bits.Reset();
        return HandWritten.Write(_bits, _units) ? WrittenBits : default;
    }

    [Benchmark]
    public ReadOnlyMemory<byte> EncodeTickroom()
    {
        _bits.Reset();
        return StructBSCodec.EncodeField(_bits, _units, 0, 0) ? WrittenBits : default;
    }

    [Benchmark]
    public ReadOnlyMemory<byte> EncodeMessagePack()
    {
        _messagePack.ResetWrittenCount();
        MessagePackSerializer.Serialize(_messagePack, _units);
        return _messagePack.WrittenMemory;
    }

    [Benchmark]
    public ReadOnlyMemory<byte> EncodeProtobuf()
    {
        _protobuf.ResetWrittenCount();
        ProtoBuf.Serializer.Serialize(_protobuf, _units);
        return _protobuf.WrittenMemory;
    }

    [Benchmark]
    public List<Unit>? DecodeByHand()
    {
        // Rewinds first, as every call has to decode the same bits from the start.
        _bits.SetReadPos(0);
        return HandWritten.Read(_bits);
    }

    [Benchmark]
    public List<Unit>? DecodeTickroom()
    {
        _bits.SetReadPos(0);
        return (List<Unit>?)StructBSCodec.DecodeField(_bits, typeof(List<Unit>), 0, 0);
    }

    [Benchmark]
    public List<Unit> DecodeMessagePack() => MessagePackSerializer.Deserialize<List<Unit>>(_messagePack.WrittenMemory);

    [Benchmark]
    public List<Unit> DecodeProtobuf() => ProtoBuf.Serializer.Deserialize<List<Unit>>(_protobuf.WrittenMemory);
}
