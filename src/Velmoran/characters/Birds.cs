using System.Numerics;
using Velmoran.Content;

namespace Velmoran.Characters;

/// <summary>
/// The roaming bird built from primitives, with an animation controller whose locomotion state turns the
/// parameters "Forward" and "Turn" into root motion, and one-shot states for the triggers.
/// </summary>
public static class Birds
{
    /// <summary>Metres per second at "Forward" 1: 0.2 is an easy walk of one metre a second.</summary>
    public const float WalkSpeedAtFullForward = 5f;
    /// <summary>Degrees per second at "Turn" 1: a turn at the full rate for 1.5 s turns the bird about.</summary>
    public const float TurnRateAtFullTurn = 120f;

    private static readonly Color Plumage = Color.Hex("#1C1C1E");
    private static readonly Color NeckBlue = Color.Hex("#2F7FD1");
    private static readonly Color Wattle = Color.Hex("#D2332B");
    private static readonly Color Casque = Color.Hex("#A67B4A");
    private static readonly Color LegGrey = Color.Hex("#7A7466");

    /// <summary>The bird's parts that its animation moves.</summary>
    public sealed class Rig
    {
        public required Transform Body { get; init; }
        public required Transform Neck { get; init; }
        public required Transform LegLeft { get; init; }
        public required Transform LegRight { get; init; }
    }

    /// <summary>Builds a bird standing on the ground at <paramref name="position"/>, with its controller and roaming behaviour.</summary>
    public static CassowaryCharacter Cassowary(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var root = scene.Create(name, parent);
        root.Transform.LocalPosition = position;
        var rig = BuildBody(root);
        root.Add(new BoxCollider { Size = new Vector3(0.8f, 1.9f, 1.2f), Center = new Vector3(0, 0.95f, 0.1f) });
        var animator = root.Add(new Animator());
        animator.Controller = Controller(rig);
        return root.Add(new CassowaryCharacter());
    }

    private static Rig BuildBody(SceneObject root)
    {
        var body = root.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        Shapes.Sphere(body, "Torso", Vector3.Zero, new Vector3(0.62f, 0.58f, 0.95f), Plumage);
        Shapes.Sphere(body, "Tail", new Vector3(0, 0.05f, -0.45f), new Vector3(0.45f, 0.4f, 0.35f), Plumage);

        var neck = body.CreateChild("NeckPivot");
        neck.Transform.LocalPosition = new Vector3(0, 0.18f, 0.36f);
        var neckMesh = Shapes.Cylinder(neck, "Neck", new Vector3(0, 0.25f, 0.04f), new Vector3(0.13f, 0.5f, 0.13f), NeckBlue);
        neckMesh.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        Shapes.Sphere(neck, "Head", new Vector3(0, 0.52f, 0.1f), new Vector3(0.17f, 0.17f, 0.22f), NeckBlue);
        Shapes.Cone(neck, "Casque", new Vector3(0, 0.66f, 0.08f), new Vector3(0.08f, 0.16f, 0.14f), Casque);
        var beak = Shapes.Cone(neck, "Beak", new Vector3(0, 0.5f, 0.26f), new Vector3(0.07f, 0.16f, 0.07f), Casque);
        beak.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Shapes.Sphere(neck, "WattleLeft", new Vector3(0.035f, 0.36f, 0.1f), new Vector3(0.06f, 0.14f, 0.06f), Wattle);
        Shapes.Sphere(neck, "WattleRight", new Vector3(-0.035f, 0.36f, 0.1f), new Vector3(0.06f, 0.14f, 0.06f), Wattle);
        Shapes.Sphere(neck, "EyeLeft", new Vector3(0.075f, 0.55f, 0.14f), new Vector3(0.03f, 0.03f, 0.03f), Color.Black);
        Shapes.Sphere(neck, "EyeRight", new Vector3(-0.075f, 0.55f, 0.14f), new Vector3(0.03f, 0.03f, 0.03f), Color.Black);

        Transform Leg(string legName, float x)
        {
            var hip = root.CreateChild(legName);
            hip.Transform.LocalPosition = new Vector3(x, 0.85f, 0.02f);
            Shapes.Cylinder(hip, "Shank", new Vector3(0, -0.42f, 0), new Vector3(0.07f, 0.85f, 0.07f), LegGrey);
            Shapes.Box(hip, "Foot", new Vector3(0, -0.84f, 0.08f), new Vector3(0.12f, 0.03f, 0.24f), LegGrey);
            return hip.Transform;
        }

        return new Rig { Body = body.Transform, Neck = neck.Transform, LegLeft = Leg("LegLeft", 0.16f), LegRight = Leg("LegRight", -0.16f) };
    }

    private static (Vector3, float) Gait(Animator a) =>
        (new Vector3(0, 0, a.GetFloat("Forward") * WalkSpeedAtFullForward), a.GetFloat("Turn") * TurnRateAtFullTurn);

    /// <summary>The bird's animation controller; its poses move the parts of <paramref name="rig"/>.</summary>
    public static AnimatorController Controller(Rig rig)
    {
        var c = new AnimatorController("Cassowary")
            .Parameter("Forward", AnimatorParameterType.Float)
            .Parameter("Turn", AnimatorParameterType.Float)
            .Parameter("IsGrounded", AnimatorParameterType.Bool);
        foreach (var trigger in new[] { "Attack", "Hit", "Eat", "Death", "Rebirth", "SitDown", "StandUp", "Jump" })
            c.Parameter(trigger, AnimatorParameterType.Trigger);

        var locomotion = c.State(new AnimatorState("Locomotion", 0.8f)
        {
            Pose = (a, t) =>
            {
                float forward = a.GetFloat("Forward");
                float stride = Math.Clamp(MathF.Abs(forward) * 4f, 0, 1) * 28f;
                float phase = t / 0.8f * MathF.PI * 2;
                rig.LegLeft.LocalEulerAngles = new Vector3(MathF.Sin(phase) * stride, 0, 0);
                rig.LegRight.LocalEulerAngles = new Vector3(-MathF.Sin(phase) * stride, 0, 0);
                rig.Neck.LocalEulerAngles = new Vector3(MathF.Sin(phase * 2) * stride * 0.15f, 0, 0);
                rig.Body.LocalPosition = new Vector3(0, 1.05f + MathF.Abs(MathF.Sin(phase)) * stride * 0.001f, 0);
            },
            RootMotion = Gait,
        });

        // One-shot actions start from walking or standing and return there when played through. They keep the
        // gait, so pecking or a jump during a turn or the way home never cuts the movement short.
        AnimatorState OneShot(string state, string trigger, float length, Action<float> pose, bool fromLocomotion = true)
        {
            var s = c.State(new AnimatorState(state, length, loop: false) { Pose = (_, t) => pose(t / length), RootMotion = fromLocomotion ? Gait : null });
            s.Transitions.Add(new AnimatorTransition("Locomotion") { ExitTime = 1f });
            if (fromLocomotion) locomotion.Transitions.Add(new AnimatorTransition(state, new AnimatorCondition(trigger, ConditionMode.If)));
            return s;
        }

        // Pecking at the ground: the neck dips forward and comes back up.
        OneShot("Eat", "Eat", 1.2f, p => rig.Neck.LocalEulerAngles = new Vector3(MathF.Sin(p * MathF.PI) * 70f, 0, 0));
        OneShot("Attack", "Attack", 0.7f, p => rig.LegLeft.LocalEulerAngles = new Vector3(-MathF.Sin(p * MathF.PI) * 60f, 0, 0));
        OneShot("Hit", "Hit", 0.5f, p => rig.Body.LocalEulerAngles = new Vector3(-MathF.Sin(p * MathF.PI) * 15f, 0, 0));
        OneShot("Jump", "Jump", 0.6f, p => rig.Body.LocalPosition = new Vector3(0, 1.05f + MathF.Sin(p * MathF.PI) * 0.35f, 0));
        OneShot("StandUp", "StandUp", 0.6f, p => rig.Body.LocalPosition = new Vector3(0, 0.55f + p * 0.5f, 0), fromLocomotion: false);

        // Sitting and lying dead hold until their counterpart trigger.
        var sit = c.State(new AnimatorState("Sitting", 0.6f, loop: false)
        {
            Pose = (_, t) => rig.Body.LocalPosition = new Vector3(0, 1.05f - Math.Clamp(t / 0.6f, 0, 1) * 0.5f, 0),
        });
        sit.Transitions.Add(new AnimatorTransition("StandUp", new AnimatorCondition("StandUp", ConditionMode.If)));
        locomotion.Transitions.Add(new AnimatorTransition("Sitting", new AnimatorCondition("SitDown", ConditionMode.If)));

        var dead = c.State(new AnimatorState("Dead", 0.8f, loop: false)
        {
            Pose = (_, t) => rig.Body.LocalEulerAngles = new Vector3(0, 0, Math.Clamp(t / 0.8f, 0, 1) * 80f),
        });
        dead.Transitions.Add(new AnimatorTransition("Rebirth", new AnimatorCondition("Rebirth", ConditionMode.If)));
        c.AnyState.Add(new AnimatorTransition("Dead", new AnimatorCondition("Death", ConditionMode.If)));
        OneShot("Rebirth", "Rebirth", 0.8f, p => rig.Body.LocalEulerAngles = new Vector3(0, 0, (1 - Math.Clamp(p, 0, 1)) * 80f), fromLocomotion: false);

        c.DefaultState = "Locomotion";
        return c;
    }
}
