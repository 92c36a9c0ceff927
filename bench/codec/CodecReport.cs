/*
 * Repeats the codec benchmarks in this process and compares Tickroom with the hand-written coder,
 * MessagePack and protobuf-net. Run checks the arguments, takes the encoded sizes once, then turns
 * each BenchmarkDotNet summary into a Round, which holds an encode and a decode Cost by codec
 * name. The rounds are reduced to spreads for the printed table and for the verdicts, whose result
 * is the exit code.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Tickroom.Bench;

/// <summary>
/// Runs <see cref="CodecBenchmarks"/> several times and holds the median of each ratio against the codec's targets.
/// On a shared machine a single run can land in a busy moment, and its verdict would flip from run to run.
/// </summary>
internal static class CodecReport
{
    private const int DefaultRounds = 5;
    private const int MaxRounds = 50;

    /// <returns>The exit code: 1 when a target is missed.</returns>
    /// <exception cref="ArgumentOutOfRangeException">--rounds is outside 1 to 50.</exception>
    public static int Run(string[] args)
    {
        int rounds = RoundsOf(args);
        var sample = new CodecBenchmarks();
        // One direct call each is enough, because the sample is the same every time. The keys also
        // serve to find the benchmark methods: "ByHand" stands for EncodeByHand and DecodeByHand,
        // so a method and its key have to be renamed together.
        var sizes = new Dictionary<string, int>
        {
            ["Tickroom"] = sample.EncodeTickroom().Length,
            ["ByHand"] = sample.EncodeByHand().Length,
            ["MessagePack"] = sample.EncodeMessagePack().Length,
            ["Protobuf"] = sample.EncodeProtobuf().Length,
        };

        var runs = new List<Round>();
        for (int round = 1; round <= rounds; round++)
        {
            Summary summary = BenchmarkRunner.Run<CodecBenchmarks>(Config());
            // A benchmark that failed has no statistics, which Cost.Of relies on. One such round
            // ends the whole run with 1, so the medians are never taken over fewer rounds than
            // were asked for.
            if (summary.Reports.IsEmpty || summary.Reports.Any(report => report.ResultStatistics == null))
            {
                Console.Error.WriteLine($"tickroom: round {round} of the codec bench did not complete");
                return 1;
            }

            runs.Add(Round.Of(summary, sizes.Keys));
            Console.WriteLine($"round {round} of {rounds}: {runs[^1]}");
        }

        Console.WriteLine($"\n64 records, fastest iteration, median (least to most) of {rounds} runs");
        Console.WriteLine($"{"",-12}{"bytes",8}{"encode us",24}{"decode us",24}");
        foreach ((string name, int size) in sizes)
        {
            Console.WriteLine($"{name,-12}{size,8}{Spread.Of(runs, r => r[name].Encode.Micros),24}"
                + $"{Spread.Of(runs, r => r[name].Decode.Micros),24}");
        }

        // Each ratio is Tickroom's time over the other's, so less is better: 1.2 us against 1 us
        // by hand gives 1.2, which meets the limit of 1.3. With Below, a tie with MessagePack is a
        // miss. Allocation is judged by its worst round, since a median would hide a single round
        // that allocates. Decoding has to allocate the list and its units, so the hand-written
        // decoder's bytes are subtracted first.
        return Verdict.Judge(
        [
            new("decode / hand-written", Spread.Of(runs, r => r.Ratio("Decode", "ByHand")), 1.15),
            new("encode / MessagePack", Spread.Of(runs, r => r.Ratio("Encode", "MessagePack")), 1, Below: true),
            new("encode / hand-written", Spread.Of(runs, r => r.Ratio("Encode", "ByHand")), 1.3),
            new("encode + decode / MessagePack", Spread.Of(runs, r => r.Ratio("", "MessagePack")), 1.25),
            new("encode + decode / protobuf-net", Spread.Of(runs, r => r.Ratio("", "Protobuf")), 1),
            new("bytes / hand-written, same bits", Spread.Exact((double)sizes["Tickroom"] / sizes["ByHand"]), 1),
            new("bytes allocated by encode", Spread.Worst(runs, r => r["Tickroom"].Encode.Allocated), 0),
            new("by decode, beyond its result",
                Spread.Worst(runs, r => r["Tickroom"].Decode.Allocated - r["ByHand"].Decode.Allocated), 0),
        ]);
    }

    private static int RoundsOf(string[] args)
    {
        // Accepts either no arguments or exactly the option and its value; a lone --rounds or
        // anything extra throws.
        if (args is not ["--rounds", var text])
        {
            return args.Length == 0 ? DefaultRounds : throw new ArgumentException("usage: bench codec [--rounds N]");
        }

        int rounds = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return rounds is >= 1 and <= MaxRounds
            ? rounds
            : throw new ArgumentOutOfRangeException("--rounds", rounds, $"--rounds is from 1 to {MaxRounds}");
    }

    // Many short iterations, so that even on a busy machine some run undisturbed. The summary of every round would
    // bury the report, so BenchmarkDotNet's own output goes to its log file only.
    private static ManualConfig Config() => ManualConfig.CreateEmpty()
        .AddColumnProvider(DefaultConfig.Instance.GetColumnProviders().ToArray())
        .AddLogger(NullLogger.Instance)
        .AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithIterationTime(TimeInterval.FromMilliseconds(100))
            .WithWarmupCount(5)
            .WithIterationCount(15))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithArtifactsPath(Path.Combine(Artifacts.Folder, "bench"));

    private sealed record Cost(double Micros, long Allocated)
    {
        public static Cost Of(Summary summary, string method)
        {
            // Single throws unless exactly one report carries the method name, so a missing
            // benchmark cannot pass unnoticed.
            var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
            long allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            // The statistics are in nanoseconds: a fastest iteration of 2500 becomes 2.5 us. The
            // minimum is the figure that other work on the machine disturbs least.
            return new Cost(report.ResultStatistics!.Min / 1000, allocated);
        }
    }

    private sealed record Row(Cost Encode, Cost Decode);

    /// <summary>One run of every benchmark, by codec.</summary>
    private sealed class Round(Dictionary<string, Row> rows)
    {
        public Row this[string codec] => rows[codec];

        public static Round Of(Summary summary, IEnumerable<string> codecs) => new(codecs.ToDictionary(
            codec => codec,
            codec => new Row(Cost.Of(summary, $"Encode{codec}"), Cost.Of(summary, $"Decode{codec}"))));

        /// <param name="direction">Encode, Decode, or empty for both together.</param>
        public double Ratio(string direction, string other) => Micros(direction, "Tickroom") / Micros(direction, other);

        public override string ToString() =>
            $"decode / hand-written {Ratio("Decode", "ByHand"):0.00}, encode / MessagePack "
            + $"{Ratio("Encode", "MessagePack"):0.00}";

        /// <summary>
        /// For both directions the times are added before Ratio divides, so the slower one weighs
        /// more: 1 + 3 us against 1 + 2 us gives 1.33, where the mean of the two ratios would be
        /// 1.25.
        /// </summary>
        private double Micros(string direction, string codec) => direction switch
        {
            "Encode" => rows[codec].Encode.Micros,
            "Decode" => rows[codec].Decode.Micros,
            _ => rows[codec].Encode.Micros + rows[codec].Decode.Micros,
        };
    }
}
