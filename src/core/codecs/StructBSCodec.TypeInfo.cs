using System.Reflection;

namespace Tickroom.Core;

public static partial class StructBSCodec
{
    /// <summary>The description of one type.</summary>
    public sealed class CustomTypeInfo(Type type)
    {
        public Type type { get; } = type;

        /// <summary>In wire order; empty for anything but a record or a struct.</summary>
        public CustomFieldInfo[] fields { get; private set; } = [];

        public void InitFileds(CustomFieldInfo[] f) => fields = f;

        internal static CustomTypeInfo Describe(Type type)
        {
            var info = new CustomTypeInfo(type);
            if (WireTypes.KindOf(type) is WireKind.Class or WireKind.Struct)
            {
                info.InitFileds([.. WireTypes.FieldsOf(type).Select(field => new CustomFieldInfo(info, field))]);
            }

            return info;
        }
    }

    /// <summary>One public field of a described type.</summary>
    public sealed class CustomFieldInfo
    {
        /// <exception cref="InvalidOperationException">The type has no public field of that name.</exception>
        public CustomFieldInfo(CustomTypeInfo ctype, Type fieldtype, string name, uint bitsTag, uint bitsKeyTag)
        {
            ArgumentNullException.ThrowIfNull(ctype);
            ArgumentNullException.ThrowIfNull(fieldtype);
            ArgumentNullException.ThrowIfNull(name);
            this.ctype = ctype;
            this.fieldtype = fieldtype;
            Bits = bitsTag;
            BitsKey = bitsKeyTag;
            Field = WireTypes.FieldsOf(ctype.type).FirstOrDefault(field => field.Name == name)
                ?? throw new InvalidOperationException($"Field {name} not found in type {ctype.type.FullName}");
        }

        // Not by name, which a derived type's field may hide.
        internal CustomFieldInfo(CustomTypeInfo owner, FieldInfo field)
        {
            ctype = owner;
            fieldtype = field.FieldType;
            Bits = field.GetCustomAttribute<BitsAttribute>()?.Bits ?? 0;
            BitsKey = field.GetCustomAttribute<BitsKeyAttribute>()?.BitsKey ?? 0;
            Field = field;
        }

        public CustomTypeInfo ctype { get; }

        public Type fieldtype { get; }

        public string fieldname => Field.Name;

        public uint Bits { get; }

        public uint BitsKey { get; }

        internal FieldInfo Field { get; }

        public object? getter(object instance) => Field.GetValue(instance);

        public void setter(object instance, object? value) => Field.SetValue(instance, value);
    }
}
