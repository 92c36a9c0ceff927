using System.Reflection;
using System.Reflection.Emit;
using static Tickroom.Core.StructBSCodec;

namespace Tickroom.Core;

/// <summary>
/// Emits for a record what one would write by hand: one call for each field, with its widths as constants.
/// IL and not expression trees, which cannot assign a read-only field.
/// </summary>
internal static class RecordCompiler
{
    /// <returns>How many fields were written before the first failure.</returns>
    public delegate int Writer<T>(BitStream stream, T record, int depth);

    public delegate void Reader<T>(ref RecordReader reader, ref T record);

    public delegate T NewReader<T>(ref RecordReader reader);

    public static Writer<T> CompileWriter<T>(CustomFieldInfo[] fields) =>
        Compile<Writer<T>>($"Write{typeof(T).Name}", il => EmitWrites(il, fields));

    public static Reader<T> CompileReader<T>(CustomFieldInfo[] fields) =>
        Compile<Reader<T>>($"Read{typeof(T).Name}", il => EmitReads(il, fields, typeof(T).IsValueType
            ? il => il.Emit(OpCodes.Ldarg_2)
            : il =>
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldind_Ref);
            }));

    /// <summary>
    /// Makes a record and reads its fields in one call. Null for a type without a parameterless constructor, which can
    /// still be encoded.
    /// </summary>
    public static NewReader<T>? CompileNewReader<T>(CustomFieldInfo[] fields)
        where T : class
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        if (typeof(T).IsAbstract || typeof(T).GetConstructor(Any, Type.EmptyTypes) is not { } constructor)
        {
            return null;
        }

        return Compile<NewReader<T>>($"ReadNew{typeof(T).Name}", il =>
        {
            LocalBuilder record = il.DeclareLocal(typeof(T));
            il.Emit(OpCodes.Newobj, constructor);
            il.Emit(OpCodes.Stloc, record);
            EmitReads(il, fields, il => il.Emit(OpCodes.Ldloc, record));
            il.Emit(OpCodes.Ldloc, record);
        });
    }

    /// <param name="emitBody">Finds the delegate's parameters from argument 1 on.</param>
    private static TDelegate Compile<TDelegate>(string name, Action<ILGenerator> emitBody)
        where TDelegate : Delegate
    {
        // The delegate is bound to an unused first argument, which spares each call the shuffling of the others.
        MethodInfo signature = typeof(TDelegate).GetMethod("Invoke")!;
        Type[] parameters = [typeof(object), .. signature.GetParameters().Select(parameter => parameter.ParameterType)];
        var method = new DynamicMethod(name, signature.ReturnType, parameters, restrictedSkipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        emitBody(il);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<TDelegate>(target: null);
    }

    // For each field: if (!WriteField(stream, record.field, bits, keyBits, depth)) return index;
    private static void EmitWrites(ILGenerator il, CustomFieldInfo[] fields)
    {
        for (int index = 0; index < fields.Length; index++)
        {
            CustomFieldInfo field = fields[index];
            Label written = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldfld, field.Field);
            EmitWidths(il, field);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Call, CodecMethod(field, nameof(FieldCodec<>.WriteField)));
            il.Emit(OpCodes.Brtrue, written);
            il.Emit(OpCodes.Ldc_I4, index);
            il.Emit(OpCodes.Ret);
            il.MarkLabel(written);
        }

        il.Emit(OpCodes.Ldc_I4, fields.Length);
    }

    // For each field: record.field = ReadField(ref reader, bits, keyBits);
    private static void EmitReads(ILGenerator il, CustomFieldInfo[] fields, Action<ILGenerator> loadRecord)
    {
        foreach (CustomFieldInfo field in fields)
        {
            loadRecord(il);
            il.Emit(OpCodes.Ldarg_1);
            EmitWidths(il, field);
            il.Emit(OpCodes.Call, CodecMethod(field, nameof(FieldCodec<>.ReadField)));
            il.Emit(OpCodes.Stfld, field.Field);
        }
    }

    private static void EmitWidths(ILGenerator il, CustomFieldInfo field)
    {
        il.Emit(OpCodes.Ldc_I4, (int)field.Bits);
        il.Emit(OpCodes.Ldc_I4, (int)field.BitsKey);
    }

    private static MethodInfo CodecMethod(CustomFieldInfo field, string name) => FieldCodec.CodecTypeOf(field.fieldtype)
        .GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!;
}
