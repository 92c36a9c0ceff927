namespace Tickroom.Sample.Backend;

/// <summary>What a failed run tells a person: where its logs are, and the first errors that they hold.</summary>
internal static class RunReport
{
    /// <param name="logs">By default, every log that this process has opened. With none, nothing is printed.</param>
    public static void PrintLogs(TextWriter to, IReadOnlyList<RunLog>? logs = null)
    {
        logs ??= Artifacts.OpenedLogs;
        if (logs.Count == 0)
        {
            return;
        }

        to.WriteLine($"tickroom: the logs of this run are in {Artifacts.LogFolder}");
        foreach (RunLog log in logs.Where(log => log.ErrorLines.Count > 0))
        {
            to.WriteLine($"  the first errors in {Path.GetFileName(log.Path)}:");
            foreach (string line in log.ErrorLines)
            {
                to.WriteLine($"    {line}");
            }
        }
    }
}
