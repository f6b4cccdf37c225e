using BenchmarkDotNet.Running;
using Velmoran.Bench;

// Stopwatch benchmarks are named commands; anything else goes to BenchmarkDotNet, e.g.
// `dotnet run -c Release --project bench/Velmoran.Bench -- --filter '*MapGameBench*' --job short`.
// bench/README.md lists every command with its latest figures.
switch (args.Length > 0 ? args[0] : "")
{
    case "game-frame": return GameFrameBench.Run(args);
    case "marker-scale": return MarkerScaleBench.Run(args);
    case "marker-open": return MarkerOpenBench.Run(args);
    case "startup": return StartupBench.Run(args);
    case "startup-compare": return StartupCompareBench.Run(args);
    case "steady-resources": return SteadyResourcesBench.Run(args);
    case "saves": return SaveBench.Run(args);
    case "demo-game": return DemoGameBench.Run(args);
    case "headless-camera": return HeadlessCameraBench.Run(args);
    case "camera-picture": return CameraPictureBench.Run(args);
    case "host-answers": return HostAnswerBench.Run(args);
    case "recording": return RecordingBench.Run(args);
    case "track-replay": return TrackReplayBench.Run(args);
    case "footage": return FootageBench.Run(args);
    case "photo-holdup": PhotoFrameHoldUp.Run(); return 0;
    case "photo-holdup-window": return PhotoWindowHoldUp.Run();
    case "photo-read": return PhotoReadBench.Run(args);
    case "window": return WindowFrameBench.Run(args);
    case "animal-meshes": return AnimalMeshBench.Run();
    default:
        BenchmarkSwitcher.FromAssembly(typeof(IdleFrameBench).Assembly).Run(args);
        return 0;
}
