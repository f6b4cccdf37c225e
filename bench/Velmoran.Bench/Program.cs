using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (or asks), e.g. `dotnet run -c Release --project bench/Velmoran.Bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Velmoran.Bench.IdleFrameBench).Assembly).Run(args);
