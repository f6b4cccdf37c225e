using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// What the animals stand, hang or hover on: a post, a flat stone, a roost, a flower. Their part names are
/// <see cref="AnimalModels.PropParts"/>, so the framing measures can leave them out.
/// </summary>
internal static class Props
{
    private static readonly Color Wood = Color.Hex("#6E5238");

    /// <summary>A weathered post <paramref name="height"/> high, its top cut flat.</summary>
    public static void Post(SceneObject m, float height, float radius)
    {
        Part(m, "Post", Mesh.Shared($"post:{height}:{radius}", () => Lathe.Build(
            [new(0, 0), new(radius * 1.05f, 0), new(radius, height * 0.5f), new(radius * 0.97f, height - 0.01f), new(radius * 0.93f, height), new(0, height)],
            18, p => Grain(p, Wood), "post")), 0.1f);
        Part(m, "PostTop", Mesh.Shared($"posttop:{height}:{radius}", () => Lathe.Build(
            [new(0, height - 0.005f), new(radius * 0.9f, height - 0.005f), new(radius * 0.95f, height + 0.003f), new(radius * 0.9f, height + 0.012f), new(0, height + 0.012f)],
            18, p => Color.Lerp(Color.Hex("#A2825C"), Color.Hex("#7A5C3E"), Math.Clamp(new Vector2(p.X, p.Z).Length() / radius, 0, 1)), "post top")), 0);
    }

    /// <summary>Wood's grain: darker streaks running along the post.</summary>
    public static Color Grain(Vector3 p, Color wood)
    {
        float streak = Noise.Value(new Vector3(p.X * 40, p.Y * 4, p.Z * 40));
        return Color.Lerp(wood, Color.Black, 0.25f * streak);
    }

    /// <summary>A low rounded stone <paramref name="size"/> across (X) and long (Z).</summary>
    public static void Stone(SceneObject m, Vector2 size)
    {
        Part(m, "Stone", Mesh.Shared($"stone:{size}", () =>
        {
            var grey = Color.Hex("#8E8A82");
            var s = new SdfBody(0.05f)
                .Ellipsoid(new Vector3(0, 0.05f, 0), new Vector3(size.X * 0.5f, 0.04f, size.Y * 0.5f), grey)
                .Ellipsoid(new Vector3(size.X * 0.12f, 0.055f, -size.Y * 0.18f), new Vector3(size.X * 0.3f, 0.045f, size.Y * 0.25f), grey)
                .Roughen(0.006f, 0.06f)
                .Mottle(0.18f, 0.05f)
                .Paint(p => Noise.Value(p * 9) > 0.72f ? 0.6f : 0, Color.Hex("#7E8A5A"));
            return SurfaceNets.Build(s, 0.028f, "stone");
        }), 0.1f);
    }
}
