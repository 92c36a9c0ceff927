namespace Tickroom.SelfCheck;

/// <summary>A suite of named groups that prints one verdict for each, and carries on after one that fails.</summary>
public abstract class ConsoleSuite(string subject)
{
    /// <summary>In running order. A group fails by throwing.</summary>
    protected abstract (string Name, Action Run)[] Groups { get; }

    /// <returns>The exit code: 0 when every group passed, else 1.</returns>
    public int RunAllTests()
    {
        Console.WriteLine($"=== Starting {subject} Tests ===\n");
        try
        {
            SetUp();
            bool passed = true;
            foreach ((string name, Action run) in Groups)
            {
                passed &= RunTest(name, run);
            }

            Console.WriteLine($"\n=== All {subject} Tests Completed ===");
            return passed ? 0 : 1;
        }
        catch (Exception error)
        {
            Console.WriteLine($"\n!!! Critical Error: {error.Message}");
            throw;
        }
    }

    /// <summary>Runs before the groups; an error here ends the run.</summary>
    protected virtual void SetUp()
    {
    }

    private static bool RunTest(string testName, Action testMethod)
    {
        Console.Write($"[{testName}] ");
        try
        {
            testMethod();
        }
        catch (Exception error)
        {
            WriteVerdict("FAILED", ConsoleColor.Red);
            Console.WriteLine($"Error Details: {error.Message}");
            Console.WriteLine($"Error StackTrace: {error.StackTrace}");
            return false;
        }

        WriteVerdict("PASSED", ConsoleColor.Green);
        return true;
    }

    private static void WriteVerdict(string verdict, ConsoleColor color)
    {
        Console.ForegroundColor = color;
        Console.WriteLine(verdict);
        Console.ResetColor();
    }
}
