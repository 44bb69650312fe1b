/*
 * Dispatches on the first argument to one benchmark and hands it the remaining arguments. Except
 * for stroke, each benchmark's own result becomes the process exit code, so a failed check reaches
 * the calling shell. A name that matches no case prints the usage text and runs nothing.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using DrawAlong.Bench;

// dotnet run -c Release --project bench -- <name> [options]
var name = args.Length > 0 ? args[0] : "";
// Skip on an empty array gives an empty one, so a run without arguments still reaches the usage
// text.
var rest = args.Skip(1).ToArray();
switch (name)
{
    case "stroke":
        // In process: the project file is not named after the assembly, which a generated child project would need.
        var config = DefaultConfig.Instance
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "drawalong-bench-artifacts"));
        // BenchmarkDotNet parses rest as its own command line, so its switches, such as --filter,
        // apply here. The returned summaries are not inspected: the exit code is 0 whatever they
        // report.
        BenchmarkRunner.Run([typeof(StrokeBenchmarks), typeof(StampBenchmarks)], config, rest);
        return 0;
    case "alloc-check":
        return AllocCheck.Run(rest);
    case "gpu-stamps":
        return GpuStamps.Run(rest);
    case "gallery":
        return GalleryBench.Run(rest);
    case "gallery-make":
        return GalleryBench.Make(rest);
    case "undo":
        return UndoBench.Run(rest);
    case "save":
        return SaveBench.Run(rest);
    case "links":
        return LinkBench.Run(rest);
    case "fill":
        return FillBench.Run(rest);
    default:
        Console.WriteLine("usage: dotnet run -c Release --project bench -- stroke | alloc-check | gpu-stamps | undo | save | fill | gallery | links");
        Console.WriteLine("  stroke       micro-benchmarks of one drag sample, its geometry, and one stamp (with allocations)");
        Console.WriteLine("  alloc-check  bytes allocated per stamp after warm-up [--stamps N] [--samples N]");
        Console.WriteLine("  gpu-stamps   stamps per second on the GPU device against a plain rlgl loop [--seconds S] (under xvfb-run -a)");
        Console.WriteLine("  undo         snapshot, undo and redo of the history on the GPU device, and its memory [--rounds N] [--whole-rounds N] (under xvfb-run -a)");
        Console.WriteLine("  save         saving a drawing as PNG beside raylib's own export, drawing and noise [--runs N] (under xvfb-run -a)");
        Console.WriteLine("  fill         the fill bucket's frame on a 1600 x 1000 canvas, blank and busy [--runs N] (under xvfb-run -a)");
        Console.WriteLine("  links        marking the addresses of growing texts as links: time and output per size [--steps N]");
        Console.WriteLine("  gallery      the saved-drawings gallery: time to usable, time to all tiles, peak memory [--count N] [--fps F | --unpaced] [--folder DIR]");
        // No name counts as asking for help and exits with 0; an unknown one, such as "strokes",
        // exits with 2, distinct from the 1 that LinkBench, SaveBench and UndoBench return on
        // failure.
        return name == "" ? 0 : 2;
}
