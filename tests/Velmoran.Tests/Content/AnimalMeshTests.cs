using System.Numerics;
using Velmoran.Content.Animals;
using Velmoran.Content.Meshing;

namespace Velmoran.Tests.Content;

/// <summary>
/// The animals' code-built meshes: every part is a closed surface wound the way its normals face (so culling shows
/// its outside), painted per vertex, within a vertex budget a software rasteriser draws at frame rate, and the same
/// on every build.
/// </summary>
public class AnimalMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AnimalMeshTests()
    {
        _host.Runtime.SceneDirectory.Register("Test", _ => { });
        _host.Open("Test");
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    public static TheoryData<string> Ids() => new(AnimalModels.Ids);

    private List<MeshRenderer> Parts(string id)
    {
        var root = _host.Scene!.Create(id);
        Assert.NotNull(AnimalModels.Build(root, id));
        var renderers = new List<MeshRenderer>();
        root.GetAllInChildren(renderers);
        return renderers;
    }

    /// <summary>Edges whose two sides do not pair up: 0 for a closed, consistently wound surface.</summary>
    private static int OpenEdges(Mesh mesh)
    {
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        int open = 0;
        foreach (var ((a, b), n) in edges)
            if (edges.GetValueOrDefault((b, a)) != n) open++;
        return open;
    }

    /// <summary>The share of triangles whose winding faces the way their vertex normals point (the engine's front).</summary>
    private static float FacingShare(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        int agree = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0) agree++;
        }
        return agree / (t.Length / 3f);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_part_is_closed_faces_outwards_and_is_painted_within_the_budget(string id)
    {
        int vertices = 0;
        foreach (var r in Parts(id))
        {
            var mesh = r.Mesh;
            string name = $"{AnimalModels.KindOf(id)} {r.Owner.Name} ({mesh.Name})";
            Assert.True(mesh.Triangles.Length >= 12, $"{name} is nearly empty");
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            foreach (var normal in mesh.Normals)
                Assert.True(MathF.Abs(normal.Length() - 1) < 1e-3f, $"{name} has a normal of length {normal.Length()}");
            foreach (var p in mesh.Vertices) Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{name} has a vertex at {p}");
            // A shape of its own is closed and painted at its vertices; the built-in shapes (a glint, a nose) take the
            // material's colour and keep their texture seams.
            if (!ReferenceEquals(mesh, Mesh.Sphere) && !ReferenceEquals(mesh, Mesh.Cube))
            {
                Assert.True(OpenEdges(mesh) == 0, $"{name} has {OpenEdges(mesh)} edges without their other side");
                Assert.True(FacingShare(mesh) > 0.97f, $"{name}: only {FacingShare(mesh):P1} of its triangles face the way their normals do");
                Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
                Assert.True(mesh.Vertices.Length <= ushort.MaxValue, $"{name} has {mesh.Vertices.Length} vertices, too many for 16-bit indices");
            }
            vertices += mesh.Vertices.Length;
        }
        // Smooth enough to look alive, light enough for a software rasteriser: one animal shows at a time.
        Assert.InRange(vertices, 2000, 60000);
    }

    [Fact]
    public void The_markings_that_name_a_species_are_painted_on_it()
    {
        // The tui's throat tufts and the kereru's breast are white; the wasp's abdomen is banded black and yellow.
        static int Count(Mesh mesh, Func<Color, bool> test)
        {
            int n = 0;
            foreach (var c in mesh.Colors) if (test(c)) n++;
            return n;
        }
        static bool White(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;
        var tui = Parts("ghost1");
        Assert.True(Count(tui.Single(r => r.Owner.Name == "Puffs").Mesh, White) > 100, "the tui has no white tuft");
        var kereruBody = Parts("ghost2").Single(r => r.Owner.Name == "Torso").Mesh;
        Assert.True(Count(kereruBody, White) > kereruBody.Colors.Length / 12, "the kereru has no white breast");
        // White below and in front (the breast and belly), none on the back.
        Vector3 whiteMean = Vector3.Zero;
        int whites = 0;
        for (int i = 0; i < kereruBody.Colors.Length; i++)
            if (White(kereruBody.Colors[i])) { whiteMean += kereruBody.Vertices[i]; whites++; }
        whiteMean /= whites;
        Assert.True(whiteMean.Y < 0 && whiteMean.Z > 0, $"the kereru's white is centred at {whiteMean}, not on its breast");
        Assert.True(Count(kereruBody, c => c.G > c.R * 1.2f && c.G > c.B * 1.2f) > kereruBody.Colors.Length / 5, "the kereru has no green");
        var abdomen = Parts("ghost8").Single(r => r.Owner.Name == "Abdomen").Mesh;
        int black = Count(abdomen, c => c.R + c.G + c.B < 0.3f), yellow = Count(abdomen, c => c.R > 0.7f && c.G > 0.55f && c.B < 0.4f);
        Assert.True(black > abdomen.Colors.Length / 5 && yellow > abdomen.Colors.Length / 5, $"the wasp's abdomen is {black} black and {yellow} yellow of {abdomen.Colors.Length}");
    }

    [Fact]
    public void The_meshes_come_out_the_same_on_every_build()
    {
        var body = new SdfBody(0.05f)
            .Ellipsoid(Vector3.Zero, new Vector3(0.2f, 0.15f, 0.3f), Color.Hex("#7A6A3E"), new Vector3(-20, 10, 0))
            .Cone(new Vector3(0, 0.1f, 0.2f), 0.08f, new Vector3(0, 0.25f, 0.3f), 0.05f, Color.White)
            .Roughen(0.005f, 0.02f)
            .Mottle(0.1f, 0.02f);
        var a = SurfaceNets.Build(body, 0.01f, "a");
        var b = SurfaceNets.Build(body, 0.01f, "b");
        Assert.True(a.Vertices.SequenceEqual(b.Vertices) && a.Triangles.SequenceEqual(b.Triangles) && a.Colors.SequenceEqual(b.Colors));
        // And the animal as the game builds it: its parts and their meshes, part by part, are the same each time.
        var first = Parts("ghost10").Select(r => (r.Owner.Name, r.Mesh.Vertices.Length, r.Mesh.Bounds)).ToList();
        var second = Parts("ghost10").Select(r => (r.Owner.Name, r.Mesh.Vertices.Length, r.Mesh.Bounds)).ToList();
        Assert.Equal(first, second);
    }
}
