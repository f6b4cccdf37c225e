using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (or asks), e.g. `dotnet run -c Release --project bench/Velmoran.Bench -- --filter '*Frame*'`.
// `-- photo-holdup` times the frames around a photo one by one instead.
if (args.Length > 0 && args[0] == "photo-holdup")
{
    Velmoran.Bench.PhotoFrameHoldUp.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Velmoran.Bench.IdleFrameBench).Assembly).Run(args);
