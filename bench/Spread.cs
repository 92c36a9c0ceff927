namespace Tickroom.Bench;

/// <summary>
/// A figure measured once a round: the median is the one judged, the least and the most show how far it strays.
/// </summary>
internal readonly record struct Spread(double Median, double Min, double Max)
{
    public static Spread Of<T>(IEnumerable<T> rounds, Func<T, double> figure)
    {
        double[] sorted = [.. rounds.Select(figure).Order()];
        int middle = sorted.Length / 2;
        double median = sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
        return new Spread(median, sorted[0], sorted[^1]);
    }

    /// <summary>For what must hold in every round: judged by its worst.</summary>
    public static Spread Worst<T>(IEnumerable<T> rounds, Func<T, double> figure)
    {
        Spread all = Of(rounds, figure);
        return all with { Median = all.Max };
    }

    /// <summary>A figure measured once.</summary>
    public static Spread Exact(double value) => new(value, value, value);

    public override string ToString() => Min == Max
        ? $"{Format(Median)}"
        : $"{Format(Median)} ({Format(Min)} to {Format(Max)})";

    private static string Format(double value) => Math.Abs(value) < 10 ? $"{value:0.##}" : $"{value:0.#}";
}
