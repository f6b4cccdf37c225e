using System.Diagnostics;
using Velmoran.Content.Animals;

namespace Velmoran.Bench;

/// <summary>
/// Building the game's animals: the first build of each species in the process (its meshes made), then all of them
/// again (shared): milliseconds, and the vertices and triangles each draws.
/// <c>dotnet run -c Release --project bench/Velmoran.Bench -- animal-meshes</c>.
/// </summary>
public static class AnimalMeshBench
{
    public static int Run()
    {
        using var host = new Velmoran.Engine.Headless.HeadlessHost();
        host.Runtime.SceneDirectory.Register("Bench", _ => { });
        host.Open("Bench");
        var watch = Stopwatch.StartNew();
        int vertices = 0, triangles = 0;
        foreach (var id in AnimalModels.Ids)
        {
            var start = watch.Elapsed.TotalMilliseconds;
            var root = host.Scene!.Create(id);
            AnimalModels.Build(root, id);
            double ms = watch.Elapsed.TotalMilliseconds - start;
            var parts = new List<MeshRenderer>();
            root.GetAllInChildren(parts);
            int v = parts.Sum(p => p.Mesh.Vertices.Length), t = parts.Sum(p => p.Mesh.Triangles.Length / 3);
            vertices += v;
            triangles += t;
            Console.WriteLine(FormattableString.Invariant($"  {AnimalModels.KindOf(id),-9} first build {ms,7:F1} ms, {parts.Count,2} parts, {v,6} vertices, {t,6} triangles"));
        }
        double first = watch.Elapsed.TotalMilliseconds;
        foreach (var id in AnimalModels.Ids) AnimalModels.Build(host.Scene!.Create(id), id);
        Console.WriteLine(FormattableString.Invariant($"  all eleven: first {first:F0} ms, again (meshes shared) {watch.Elapsed.TotalMilliseconds - first:F1} ms; {vertices} vertices, {triangles} triangles in all"));
        return 0;
    }
}
