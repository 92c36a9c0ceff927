namespace Tickroom.Bench;

/// <summary>A measured value and the most that it may be.</summary>
internal sealed record Target(string What, double Value, double Limit)
{
    private bool IsMet => Value <= Limit;

    /// <summary>Prints a line for each.</summary>
    /// <returns>The exit code: 1 when one is missed.</returns>
    public static int Judge(params Target[] targets)
    {
        Console.WriteLine();
        foreach (Target t in targets)
        {
            Console.WriteLine($"{t.What,-30}{t.Value,8:0.##}   at most {t.Limit,-6}{(t.IsMet ? "ok" : "MISSED")}");
        }

        return targets.All(target => target.IsMet) ? 0 : 1;
    }
}
