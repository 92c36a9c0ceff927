namespace Tickroom.SelfCheck;

/// <summary>A suite as the runner knows it: its command-line name, and a run that throws when it fails.</summary>
internal sealed record Suite(string Name, Func<Task> Run)
{
    /// <summary>A suite that reports its groups itself, and whose entry point returns an exit code.</summary>
    public static Suite OfGroups(string name, Func<int> main) => new(name, () =>
    {
        Check.That(main() == 0, "not every group passed");
        return Task.CompletedTask;
    });
}
