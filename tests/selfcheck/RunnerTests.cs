namespace Tickroom.SelfCheck.Tests;

public sealed class RunnerTests : IDisposable
{
    private static readonly Suite[] Suites =
    [
        Suite.OfGroups("bad", () => new Scripted(("One", Fail), ("Two", Pass)).RunAllTests()),
        Suite.OfGroups("good", () => new Scripted(("Three", Pass)).RunAllTests()),
    ];

    private readonly ConsoleCapture _console = new();

    public void Dispose() => _console.Dispose();

    [Theory]
    [InlineData("good", 0)]
    [InlineData("bad", 1)]
    [InlineData("unknown", 2)]
    public async Task Exit_code_tells_how_the_named_suite_went(string name, int exitCode) =>
        Assert.Equal(exitCode, await Runner.Run([name], Suites));

    [Fact]
    public async Task Failed_group_is_reported_and_stops_neither_its_suite_nor_the_next()
    {
        Assert.Equal(1, await Runner.Run([], Suites));

        string output = _console.Out;
        Assert.StartsWith("=== Starting Toy Tests ===\n\n[One] FAILED\nError Details: no\nError StackTrace: ", output);
        Assert.Contains("\n[Two] PASSED\n\n=== All Toy Tests Completed ===\n", output);
        Assert.Contains("[Three] PASSED", output);
    }

    private static void Pass() => Check.That(true, "yes");

    private static void Fail() => Check.That(false, "no");

    private sealed class Scripted(params (string, Action)[] groups) : ConsoleSuite("Toy")
    {
        protected override (string, Action)[] Groups => groups;
    }
}
