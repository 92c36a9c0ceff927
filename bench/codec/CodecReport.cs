using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Tickroom.Bench;

/// <summary>Runs <see cref="CodecBenchmarks"/> and holds the results against the codec's targets.</summary>
internal static class CodecReport
{
    /// <returns>The exit code: 1 when a target is missed.</returns>
    public static int Run()
    {
        Summary summary = BenchmarkRunner.Run<CodecBenchmarks>(Config());
        if (summary.Reports.IsEmpty || summary.Reports.Any(report => report.ResultStatistics == null))
        {
            return 1;
        }

        var sample = new CodecBenchmarks();
        var ours = Result.Of(summary, "Tickroom", sample.EncodeTickroom().Length);
        var byHand = Result.Of(summary, "ByHand", sample.EncodeByHand().Length);
        var messagePack = Result.Of(summary, "MessagePack", sample.EncodeMessagePack().Length);
        var protobuf = Result.Of(summary, "Protobuf", sample.EncodeProtobuf().Length);

        Console.WriteLine($"\n{"64 records, fastest iteration",-30}{"bytes",8}{"encode us",12}{"decode us",12}");
        foreach (Result row in (Result[])[ours, byHand, messagePack, protobuf])
        {
            Console.WriteLine($"{row.Name,-30}{row.Size,8}{row.Encode.Micros,12:F2}{row.Decode.Micros,12:F2}");
        }

        return Target.Judge(
            new("encode / hand-written", ours.Encode.Micros / byHand.Encode.Micros, 1.3),
            new("decode / hand-written", ours.Decode.Micros / byHand.Decode.Micros, 1.3),
            new("encode + decode / MessagePack", ours.Micros / messagePack.Micros, 1.25),
            new("encode + decode / protobuf-net", ours.Micros / protobuf.Micros, 1),
            new("bytes allocated by encode", ours.Encode.Allocated, 0),
            new("by decode, beyond its result", ours.Decode.Allocated - byHand.Decode.Allocated, 0));
    }

    // Many short iterations, so that even on a busy machine some run undisturbed.
    private static ManualConfig Config() => DefaultConfig.Instance
        .AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithIterationTime(TimeInterval.FromMilliseconds(100))
            .WithWarmupCount(10)
            .WithIterationCount(60))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .AddColumn(StatisticColumn.Min)
        .WithArtifactsPath(Path.Combine(Artifacts.Folder, "bench"));

    private sealed record Cost(double Micros, long Allocated)
    {
        public static Cost Of(Summary summary, string method)
        {
            var report = summary.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);
            long allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            return new Cost(report.ResultStatistics!.Min / 1000, allocated);
        }
    }

    private sealed record Result(string Name, int Size, Cost Encode, Cost Decode)
    {
        public double Micros => Encode.Micros + Decode.Micros;

        public static Result Of(Summary summary, string name, int size) =>
            new(name, size, Cost.Of(summary, $"Encode{name}"), Cost.Of(summary, $"Decode{name}"));
    }
}
