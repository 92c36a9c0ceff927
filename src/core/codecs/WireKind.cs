namespace Tickroom.Core;

/// <summary>The forms in which the record codecs write a type.</summary>
internal enum WireKind
{
    Unsupported,

    /// <summary>Characters and native-size integers: nothing is written, and zero is read.</summary>
    Empty,
    Bool,
    Integer,
    Float,
    String,
    Bytes,
    List,
    Dictionary,
    Class,
    Struct,
}
