/*
 * Holds the texts that the string groups of both stream suites write and read back.
 */
namespace Tickroom.SelfCheck;

internal static class SampleTexts
{
    /// <summary>
    /// Must stay above All: static fields are initialized in textual order, and All would otherwise
    /// hold a null.
    /// </summary>
    public static readonly string Long = new('a', 1000);

    public static readonly string[] All =
        ["", "Hello", "Hello World!", "Special chars: !@#$%^&*()", "Unicode: 你好世界", Long];
}
