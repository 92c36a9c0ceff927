namespace Tickroom.Bench;

/// <summary>A figure of the rounds and the most that its median may be, or what it must stay below.</summary>
internal sealed record Verdict(string What, Spread Value, double Limit, bool Below = false)
{
    private bool IsMet => Below ? Value.Median < Limit : Value.Median <= Limit;

    /// <summary>Prints a line for each.</summary>
    /// <returns>The exit code: 1 when one is missed.</returns>
    public static int Judge(params Verdict[] verdicts)
    {
        Console.WriteLine();
        foreach (Verdict v in verdicts)
        {
            Console.WriteLine(
                $"{v.What,-32}{v.Value,-24}{(v.Below ? "below" : "at most"),-8}{v.Limit,-6}{(v.IsMet ? "ok" : "MISSED")}");
        }

        return verdicts.All(verdict => verdict.IsMet) ? 0 : 1;
    }
}
