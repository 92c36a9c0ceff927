using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tickroom.Core;

public static partial class StructByteStreamCodec
{
    /// <summary>One decode. Every read gives null for a value that failed, having logged why.</summary>
    private sealed class Decoder(ByteStream stream, bool endsWithInput = false)
    {
        private DecodeGuard _guard = new(stream.GetUnreadBytesLength(), endsWithInput);

        public DecodeStatus Status => _guard.Status;

        public object? Read(Type type) => WireTypes.KindOf(type) switch
        {
            WireKind.Unsupported => Fail(type, "not supported", DecodeStatus.Invalid),
            WireKind.Empty => RuntimeHelpers.GetUninitializedObject(type),
            WireKind.List => ReadCollection(type, "list count error", ReadElements),
            WireKind.Dictionary => ReadCollection(type, "dictionary count error", ReadEntries),
            WireKind.Class => ReadClass(type),
            WireKind.Struct => Nested(type, () => ReadFields(RuntimeHelpers.GetUninitializedObject(type))),
            _ => ReadBuiltIn(type),
        };

        private static long LeastBytes(Type type) => WireTypes.KindOf(type) switch
        {
            WireKind.Unsupported or WireKind.Empty => 0,
            WireKind.List or WireKind.Dictionary => sizeof(int),
            WireKind.Class => sizeof(bool),
            WireKind.Struct => WireTypes.FieldsOf(type).Sum(field => LeastBytes(field.FieldType)),
            _ => BuiltIns[type].LeastBytes,
        };

        private static object? Log(Type type, string error)
        {
            Refusal.Report($"DecodeField type {type.Name} {error}");
            return null;
        }

        private object? Fail(Type type, string error, DecodeStatus status = DecodeStatus.Incomplete)
        {
            _guard.Fail(status);
            return Log(type, error);
        }

        private object? ReadBuiltIn(Type type)
        {
            object? value = BuiltIns[type].Read(stream, out ErrorCode code);
            return code == ErrorCode.Success ? value : Fail(type, WireTypes.ReadErrorOf(type));
        }

        private object? ReadClass(Type type)
        {
            bool isNull = stream.ReadBool(out ErrorCode code);
            if (code != ErrorCode.Success)
            {
                return Fail(type, "isNull error");
            }

            return isNull ? null : Nested(type, () => ReadFields(Activator.CreateInstance(type, nonPublic: true)!));
        }

        private object ReadFields(object record)
        {
            foreach (FieldInfo field in WireTypes.FieldsOf(record.GetType()))
            {
                if (Read(field.FieldType) is { } value)
                {
                    field.SetValue(record, value);
                }
            }

            return record;
        }

        private object? ReadCollection(Type type, string countError, Func<Type, int, object?> readEntries)
        {
            int count = Math.Max(0, stream.ReadInt32(out ErrorCode code));
            if (code != ErrorCode.Success)
            {
                return Fail(type, countError);
            }

            return _guard.TryAdmit(count, type.GenericTypeArguments.Sum(LeastBytes), stream.GetUnreadBytesLength())
                ? Nested(type, () => readEntries(type, count))
                : Log(type, countError);
        }

        private IList? ReadElements(Type type, int count)
        {
            var list = (IList)Activator.CreateInstance(type, count)!;
            while (list.Count < count && !_guard.GaveUp)
            {
                list.Add(ReadEntry(type));
            }

            return list.Count == count ? list : null;
        }

        private IDictionary? ReadEntries(Type type, int count)
        {
            Type keyType = type.GenericTypeArguments[0];
            var entries = (IDictionary)Activator.CreateInstance(type, count, KeyComparers.For(keyType, count))!;
            while (entries.Count < count && !_guard.GaveUp)
            {
                object? key = Read(keyType);
                object? value = ReadEntry(type);
                if (key is null || entries.Contains(key))
                {
                    throw _guard.Abort(type, key is null ? DecodeGuard.MissingEntry : DecodeGuard.RepeatedKey);
                }

                entries.Add(key, value);
            }

            return entries.Count == count ? entries : null;
        }

        /// <summary>An element of a list or a value of a dictionary.</summary>
        private object? ReadEntry(Type collection)
        {
            Type type = collection.GenericTypeArguments[^1];
            return Read(type) ?? (type.IsValueType ? throw _guard.Abort(collection, DecodeGuard.MissingEntry) : null);
        }

        private object? Nested(Type type, Func<object?> read)
        {
            object? value = null;
            if (_guard.TryEnter())
            {
                value = read();
                _guard.Leave();
            }

            return value ?? Log(type, _guard.StopReason);
        }
    }
}
