namespace Tickroom.Sample.Backend;

/// <summary>What a run tells a person of its logs: where they are, and the first errors that they hold.</summary>
internal static class RunReport
{
    /// <summary>The error lines in the logs that this process has opened, so far.</summary>
    public static int ErrorCount => Artifacts.OpenedLogs.Sum(log => log.ErrorCount);

    /// <summary>"1 error line", "2 error lines".</summary>
    public static string Lines(int errors) => errors == 1 ? "1 error line" : $"{errors} error lines";

    /// <param name="logs">By default, every log that this process has opened. With none, nothing is printed.</param>
    public static void PrintLogs(TextWriter to, IReadOnlyList<RunLog>? logs = null)
    {
        logs ??= Artifacts.OpenedLogs;
        if (logs.Count == 0)
        {
            return;
        }

        to.WriteLine($"tickroom: the logs of this run are in {Artifacts.LogFolder}");
        foreach (RunLog log in logs.Where(log => log.ErrorCount > 0))
        {
            to.WriteLine($"  {Lines(log.ErrorCount)} in {Path.GetFileName(log.Path)}, the first of each:");
            foreach (LoggedError error in log.Errors)
            {
                to.WriteLine(error.Count == 1 ? $"    {error.Line}" : $"    {error.Line} ({error.Count} times)");
                if (error.Where is { } where)
                {
                    to.WriteLine($"      in {where}");
                }
            }
        }
    }
}
