using System.Reflection;
using System.Reflection.Emit;
using static Tickroom.Core.StructBSCodec;

namespace Tickroom.Core;

/// <summary>
/// Emits for a record what one would write by hand: one call for each field, with its widths as constants, and one
/// check and one load or store for each run of neighbouring fields of fixed widths.
/// IL and not expression trees, which cannot assign a read-only field.
/// </summary>
internal static class RecordCompiler
{
    /// <returns>How many fields were written before the first failure.</returns>
    public delegate int Writer<T>(BitStream stream, T record, int depth);

    public delegate void Reader<T>(ref RecordReader reader, ref T record);

    public delegate T NewReader<T>(ref RecordReader reader);

    /// <param name="withFlag">Writes a record's null flag 0 first, with the first fields.</param>
    public static Writer<T> CompileWriter<T>(CustomFieldInfo[] fields, bool withFlag = false) =>
        Compile<Writer<T>>($"Write{typeof(T).Name}", il => EmitWrites(il, fields, withFlag ? 1 : 0));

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

    /// <summary>
    /// Reads a record's null flag with its first run of fields, when that is simple: the run is all there, the flag
    /// says "a record", and the guard lets it in. Then it makes the record and reads all its fields; otherwise it reads
    /// nothing and gives null, and the caller takes the way that says why. Null for a type where this cannot be.
    /// </summary>
    public static NewReader<T>? CompileFlaggedReader<T>(CustomFieldInfo[] fields)
        where T : class
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        FieldRuns.Run first = FieldRuns.Plan(fields, leading: 1)[0];
        if (typeof(T).IsAbstract || typeof(T).GetConstructor(Any, Type.EmptyTypes) is not { } constructor
            || first.Members.Length == 0)
        {
            return null;
        }

        return Compile<NewReader<T>>($"ReadFlagged{typeof(T).Name}", il =>
        {
            Label notTaken = il.DefineLabel();
            LocalBuilder stream = il.DeclareLocal(typeof(BitStream));
            LocalBuilder start = il.DeclareLocal(typeof(uint));
            LocalBuilder loaded = il.DeclareLocal(typeof(ulong));
            LocalBuilder record = il.DeclareLocal(typeof(T));
            EmitLoadRun(il, first.Bits, nameof(BitStream.PeekRun), notTaken, stream, start, loaded);
            il.Emit(OpCodes.Ldloc, loaded);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Conv_U8);
            il.Emit(OpCodes.And);
            il.Emit(OpCodes.Brtrue, notTaken);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldflda, typeof(RecordReader).GetField(nameof(RecordReader.Guard))!);
            il.Emit(OpCodes.Call, typeof(DecodeGuard).GetProperty(nameof(DecodeGuard.MayEnter))!.GetMethod!);
            il.Emit(OpCodes.Brfalse, notTaken);
            il.Emit(OpCodes.Ldloc, stream);
            il.Emit(OpCodes.Ldc_I4, first.Bits);
            il.Emit(OpCodes.Call, typeof(BitStream).GetMethod(nameof(BitStream.SkipReadBits))!);
            il.Emit(OpCodes.Newobj, constructor);
            il.Emit(OpCodes.Stloc, record);
            EmitTakes(il, first, il => il.Emit(OpCodes.Ldloc, record), loaded, start);
            EmitReads(il, fields[first.Members.Length..], il => il.Emit(OpCodes.Ldloc, record));
            il.Emit(OpCodes.Ldloc, record);
            il.Emit(OpCodes.Ret);
            il.MarkLabel(notTaken);
            il.Emit(OpCodes.Ldnull);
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
    // For each run: if (no excess) stream.StoreRun(their places, bits); else the fields one by one.
    private static void EmitWrites(ILGenerator il, CustomFieldInfo[] fields, int leading)
    {
        int index = 0;
        LocalBuilder start = il.DeclareLocal(typeof(uint));
        foreach (FieldRuns.Run run in FieldRuns.Plan(fields, leading))
        {
            if (!run.IsPacked)
            {
                EmitLeading(il, run);
                foreach (FieldRuns.Member member in run.Members)
                {
                    EmitWrite(il, member.Field, index++);
                }

                continue;
            }

            Label oneByOne = il.DefineLabel();
            Label written = il.DefineLabel();
            bool anyCheck = false;
            foreach (FieldRuns.Member member in run.Members.Where(member => member.Field.fieldtype != typeof(bool)))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldfld, member.Field.Field);
                il.Emit(OpCodes.Ldc_I4, member.Bits);
                il.Emit(OpCodes.Call, FieldRuns.ExcessOf(member.Field.fieldtype));
                if (anyCheck)
                {
                    il.Emit(OpCodes.Or);
                }

                anyCheck = true;
            }

            if (anyCheck)
            {
                il.Emit(OpCodes.Brtrue, oneByOne);
            }

            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, typeof(BitStream).GetMethod(nameof(BitStream.GetWritePos))!);
            il.Emit(OpCodes.Stloc, start);
            il.Emit(OpCodes.Ldarg_1);

            // The leading flag is 0, so it adds nothing to the run but its place.
            il.Emit(OpCodes.Ldc_I8, 0L);
            foreach (FieldRuns.Member member in run.Members)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldfld, member.Field.Field);
                if (member.Field.fieldtype != typeof(bool))
                {
                    il.Emit(OpCodes.Ldc_I4, member.Bits);
                    il.Emit(OpCodes.Ldc_I4, member.Offset);
                    il.Emit(OpCodes.Ldloc, start);
                }
                else
                {
                    il.Emit(OpCodes.Ldc_I4, member.Offset);
                }

                il.Emit(OpCodes.Call, FieldRuns.MoverOf(member, write: true));
                il.Emit(OpCodes.Or);
            }

            il.Emit(OpCodes.Ldc_I4, run.Bits);
            il.Emit(OpCodes.Call, StreamMethod(nameof(BitStream.StoreRun)));
            il.Emit(OpCodes.Br, written);
            il.MarkLabel(oneByOne);
            EmitLeading(il, run);
            foreach (FieldRuns.Member member in run.Members)
            {
                EmitWrite(il, member.Field, index++);
            }

            il.MarkLabel(written);
        }

        il.Emit(OpCodes.Ldc_I4, fields.Length);
    }

    private static void EmitLeading(ILGenerator il, FieldRuns.Run run)
    {
        if (run.Leading > 0)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Call, typeof(BitStream).GetMethod(nameof(BitStream.WriteBool))!);
            il.Emit(OpCodes.Pop);
        }
    }

    private static void EmitWrite(ILGenerator il, CustomFieldInfo field, int index)
    {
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

    // For each field: record.field = ReadField(ref reader, bits, keyBits);
    // For each run: if (stream.HasBits(bits)) the fields from one load; else the fields one by one.
    private static void EmitReads(ILGenerator il, CustomFieldInfo[] fields, Action<ILGenerator> loadRecord)
    {
        LocalBuilder start = il.DeclareLocal(typeof(uint));
        LocalBuilder loaded = il.DeclareLocal(typeof(ulong));
        LocalBuilder stream = il.DeclareLocal(typeof(BitStream));
        foreach (FieldRuns.Run run in FieldRuns.Plan(fields))
        {
            if (!run.IsPacked)
            {
                foreach (FieldRuns.Member member in run.Members)
                {
                    EmitRead(il, member.Field, loadRecord);
                }

                continue;
            }

            Label oneByOne = il.DefineLabel();
            Label read = il.DefineLabel();
            EmitLoadRun(il, run.Bits, nameof(BitStream.TakeRun), oneByOne, stream, start, loaded);
            EmitTakes(il, run, loadRecord, loaded, start);
            il.Emit(OpCodes.Br, read);
            il.MarkLabel(oneByOne);
            foreach (FieldRuns.Member member in run.Members)
            {
                EmitRead(il, member.Field, loadRecord);
            }

            il.MarkLabel(read);
        }
    }

    // For each member: record.field = Take(loaded, bits, offset, start);
    /// <summary>
    /// Loads the reader's stream and, when it holds <paramref name="bits"/> more, its read position and the run read
    /// with <paramref name="readRun"/>; otherwise branches to <paramref name="tooShort"/>.
    /// </summary>
    private static void EmitLoadRun(
        ILGenerator il,
        int bits,
        string readRun,
        Label tooShort,
        LocalBuilder stream,
        LocalBuilder start,
        LocalBuilder loaded)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldfld, typeof(RecordReader).GetField(nameof(RecordReader.Stream))!);
        il.Emit(OpCodes.Stloc, stream);
        il.Emit(OpCodes.Ldloc, stream);
        il.Emit(OpCodes.Ldc_I4, bits);
        il.Emit(OpCodes.Call, StreamMethod(nameof(BitStream.HasBits)));
        il.Emit(OpCodes.Brfalse, tooShort);
        il.Emit(OpCodes.Ldloc, stream);
        il.Emit(OpCodes.Call, typeof(BitStream).GetMethod(nameof(BitStream.GetReadPos))!);
        il.Emit(OpCodes.Stloc, start);
        il.Emit(OpCodes.Ldloc, stream);
        il.Emit(OpCodes.Ldc_I4, bits);
        il.Emit(OpCodes.Call, StreamMethod(readRun));
        il.Emit(OpCodes.Stloc, loaded);
    }

    private static void EmitTakes(
        ILGenerator il, FieldRuns.Run run, Action<ILGenerator> loadRecord, LocalBuilder loaded, LocalBuilder start)
    {
        foreach (FieldRuns.Member member in run.Members)
        {
            loadRecord(il);
            il.Emit(OpCodes.Ldloc, loaded);
            if (member.Field.fieldtype != typeof(bool))
            {
                il.Emit(OpCodes.Ldc_I4, member.Bits);
                il.Emit(OpCodes.Ldc_I4, member.Offset);
                il.Emit(OpCodes.Ldloc, start);
            }
            else
            {
                il.Emit(OpCodes.Ldc_I4, member.Offset);
            }

            il.Emit(OpCodes.Call, FieldRuns.MoverOf(member, write: false));
            il.Emit(OpCodes.Stfld, member.Field.Field);
        }
    }

    private static void EmitRead(ILGenerator il, CustomFieldInfo field, Action<ILGenerator> loadRecord)
    {
        loadRecord(il);
        il.Emit(OpCodes.Ldarg_1);
        EmitWidths(il, field);
        il.Emit(OpCodes.Call, CodecMethod(field, nameof(FieldCodec<>.ReadField)));
        il.Emit(OpCodes.Stfld, field.Field);
    }

    private static MethodInfo StreamMethod(string name) =>
        typeof(BitStream).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static void EmitWidths(ILGenerator il, CustomFieldInfo field)
    {
        il.Emit(OpCodes.Ldc_I4, (int)field.Bits);
        il.Emit(OpCodes.Ldc_I4, (int)field.BitsKey);
    }

    private static MethodInfo CodecMethod(CustomFieldInfo field, string name) => FieldCodec.CodecTypeOf(field.fieldtype)
        .GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!;
}
