using System.Globalization;

namespace Tickroom.Testing;

/// <summary>Environment variables that turn a short test into a long run.</summary>
public static class TestSetting
{
    public static int FuzzSeed => Number("TICKROOM_FUZZ_SEED", 1);

    public static int Number(string variable, int usual) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? int.Parse(text, CultureInfo.InvariantCulture)
            : usual;
}
