namespace Tickroom.Sample.Backend;

/// <summary>What a failed run tells a person: where its logs are, and the first errors that they hold.</summary>
internal static class RunReport
{
    /// <param name="logs">By default, every log that this process has opened.</param>
    public static void PrintLogs(TextWriter to, IEnumerable<RunLog>? logs = null)
    {
        to.WriteLine($"tickroom: the logs of this run are in {Artifacts.LogFolder}");
        foreach (RunLog log in (logs ?? Artifacts.OpenedLogs).Where(log => log.ErrorLines.Count > 0))
        {
            to.WriteLine($"  the first errors in {Path.GetFileName(log.Path)}:");
            foreach (string line in log.ErrorLines)
            {
                to.WriteLine($"    {line}");
            }
        }
    }
}
