namespace Tickroom.Bench;

/// <summary>A figure of the rounds and the most that its median may be.</summary>
internal sealed record Verdict(string What, Spread Value, double Limit)
{
    private bool IsMet => Value.Median <= Limit;

    /// <summary>Prints a line for each.</summary>
    /// <returns>The exit code: 1 when one is missed.</returns>
    public static int Judge(params Verdict[] verdicts)
    {
        Console.WriteLine();
        foreach (Verdict v in verdicts)
        {
            Console.WriteLine($"{v.What,-30}{v.Value,-24}at most {v.Limit,-6}{(v.IsMet ? "ok" : "MISSED")}");
        }

        return verdicts.All(verdict => verdict.IsMet) ? 0 : 1;
    }
}
