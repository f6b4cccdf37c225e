using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (or asks), e.g. `dotnet run -c Release --project bench/Velmoran.Bench -- --filter '*Frame*'`.
// `-- photo-holdup` times the frames around a photo one by one instead.
// `-- window` measures window frame time at the phone's size (needs a display: run it under xvfb-run).
if (args.Length > 0 && args[0] == "photo-holdup")
{
    Velmoran.Bench.PhotoFrameHoldUp.Run();
    return 0;
}
if (args.Length > 0 && args[0] == "window") return Velmoran.Bench.WindowFrameBench.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Velmoran.Bench.IdleFrameBench).Assembly).Run(args);
return 0;
