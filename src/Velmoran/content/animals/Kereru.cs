using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The kereru, the native wood pigeon: plump, a small head, head and neck glossy green with a bronze-purple sheen on
/// the nape, a clean white breast and belly meeting the green in a sharp line, red bill, eyes and feet. Its action
/// is the loud wing-clap: a short hop with three beats of the wings.
/// </summary>
internal static class Kereru
{
    public static void Build(AnimalRig rig)
    {
        var green = Color.Hex("#3E6B45");
        var white = Color.Hex("#F2F0EA");
        var red = Color.Hex("#C8413A");
        BirdPlan.Build(rig, new BirdLook
        {
            Kind = "kereru",
            Back = Color.Hex("#5A6E4A"), Belly = white, Head = green, Beak = red, Legs = red,
            Eye = new EyeLook(Color.Hex("#B8322C"), 0.45f),
            BeakLength = 0.075f, BeakCurve = -0.008f, TailLength = 0.36f, TailWidth = 0.08f, Plump = 1.25f,
            PaintBody = s => s
                // Green over the back, neck and upper breast; the white below it, edged sharply.
                .Paint(p => Math.Clamp((p.Y - 0.02f - 0.35f * p.Z) / 0.012f + 0.5f, 0, 1) * (p.Z > -0.05f ? 1 : 0), green)
                // The bronze-purple sheen on the hind neck and the mantle.
                .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.16f, 0.04f), new Vector3(0.1f, 0.08f, 0.07f), default), Color.Hex("#6A4A62"), 0.06f),
            PaintHead = s => s.Paint(SdfShape.Ellipsoid(new Vector3(0, 0.0f, -0.05f), new Vector3(0.08f, 0.06f, 0.05f), default), Color.Hex("#5E4A62"), 0.05f),
            PaintWing = (s, side) => s.Paint(p => Math.Clamp((-0.2f - p.Z) / 0.05f, 0, 1), Color.Hex("#3F4A38")),
        });
        rig.BreathAmount = 0.04f;
        Stand(rig, 3.15f, new Vector3(0, 0.4f, 0.05f));
        // The loud wing-clap: a short hop with the wings beaten three times.
        rig.Action = static (r, t, len) =>
        {
            AnimalMotion.Flap(r, t, len, 3, 80);
            float u = t / len;
            r.Body!.Pose(new Vector3(-10 * MathF.Sin(u * MathF.PI), 0, 0), new Vector3(0, 0.08f * MathF.Sin(u * MathF.PI), 0));
        };
    }
}
