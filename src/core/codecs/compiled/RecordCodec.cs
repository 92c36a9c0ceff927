using System.Runtime.CompilerServices;
using static Tickroom.Core.Refusal;
using static Tickroom.Core.StructBSCodec;

namespace Tickroom.Core;

/// <summary>The fields of a class or a struct, moved by code compiled for that type.</summary>
internal abstract class RecordCodec<T> : FieldCodec<T>
{
    // A class's null flag 0 goes out with its first fields.
    private readonly RecordCompiler.Writer<T> _write;

    protected RecordCodec()
    {
        _write = RecordCompiler.CompileWriter<T>(Fields, withFlag: !typeof(T).IsValueType);
        ReadFields = RecordCompiler.CompileReader<T>(Fields);
    }

    protected CustomFieldInfo[] Fields { get; } = CustomTypeInfo.Describe(typeof(T)).fields;

    protected RecordCompiler.Reader<T> ReadFields { get; }

    /// <summary>The fields; for a class, its null flag 0 first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool WriteFields(BitStream stream, T record, int depth)
    {
        int written = _write(stream, record, depth);
        return written == Fields.Length || RefuseField(record!, Fields[written]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseField(object record, CustomFieldInfo field) =>
        Refuse($"EncodeField type {typeof(T).Name} field {field.fieldname} value {field.getter(record)} error");
}
