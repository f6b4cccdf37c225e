/*
 * Builds three small animals out of primitive shapes, each under one root object that carries the
 * collider, the animation and the behaviour driving it. Visible parts hang from pivot objects, and
 * the pose functions capture those pivots' transforms and write local positions or angles to them,
 * while root motion is given separately as a velocity and a turn. The duck has a single clip,
 * whereas the rabbit and the weasel each get a state machine. States, parameters and transitions
 * are tied together by plain strings, so renaming one means changing every place that uses it,
 * including the behaviours.
 */
using System.Numerics;
using Velmoran.Content;

namespace Velmoran.Characters;

/// <summary>The small animals of the demo scene, built from primitives with their clips and controllers.</summary>
public static class Animals
{
    /// <summary>A duck on the ground that bobs its head in its idle clip, kept playing by <see cref="duckanimscript"/>.</summary>
    public static SceneObject Duck(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var root = scene.Create(name, parent);
        root.Transform.LocalPosition = position;
        var brown = Color.Hex("#8A6A45");
        var green = Color.Hex("#2E7D4F");
        var orange = Color.Hex("#F0962E");
        Shapes.Sphere(root, "Body", new Vector3(0, 0.18f, 0), new Vector3(0.3f, 0.24f, 0.42f), brown);
        // Head and bill share this pivot, so one rotation swings both about the neck instead of
        // spinning the sphere about its own centre.
        var head = root.CreateChild("HeadPivot");
        head.Transform.LocalPosition = new Vector3(0, 0.3f, 0.16f);
        Shapes.Sphere(head, "Head", new Vector3(0, 0.08f, 0.02f), new Vector3(0.15f, 0.15f, 0.17f), green);
        Shapes.Box(head, "Bill", new Vector3(0, 0.06f, 0.13f), new Vector3(0.07f, 0.03f, 0.1f), orange);
        Shapes.Sphere(root, "Tail", new Vector3(0, 0.24f, -0.22f), new Vector3(0.12f, 0.1f, 0.12f), brown);
        root.Add(new SphereCollider { Radius = 0.3f, Center = new Vector3(0, 0.2f, 0) });
        var player = root.Add(new AnimationPlayer());
        var headPivot = head.Transform;
        player.AddClip(new AnimationClip(duckanimscript.IdleClip, 2.4f, (_, t) =>
        {
            // A slow look around with one dip of the bill to the water.
            float p = t / 2.4f;
            // One full sine per pass: 35 degrees at 0.6 s, -35 at 1.8 s and 0 at both ends, so the
            // repeat shows no jump.
            float yaw = MathF.Sin(p * MathF.PI * 2) * 35f;
            // The dip fills only the stretch from 1.44 s to 2.04 s. Rescaling p to 0..1 inside it
            // gives a half sine that starts and ends at 0 and peaks at 40 degrees at p = 0.725, so
            // the head enters and leaves the dip smoothly.
            float dip = p > 0.6f && p < 0.85f ? MathF.Sin((p - 0.6f) / 0.25f * MathF.PI) * 40f : 0f;
            headPivot.LocalEulerAngles = new Vector3(dip, yaw, 0);
        }));
        root.Add(new duckanimscript());
        return root;
    }

    /// <summary>A rabbit that sits, twitches its ears or hops; each pass through its idle state picks one at random.</summary>
    public static SceneObject Rabbit(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var root = scene.Create(name, parent);
        root.Transform.LocalPosition = position;
        var fur = Color.Hex("#B9A58C");
        // Everything visible hangs from this pivot, so a hop lifts the whole rabbit while the root
        // and its collider stay at ground height.
        var body = root.CreateChild("BodyPivot");
        Shapes.Sphere(body, "Body", new Vector3(0, 0.16f, 0), new Vector3(0.26f, 0.26f, 0.36f), fur);
        Shapes.Sphere(body, "Head", new Vector3(0, 0.3f, 0.15f), new Vector3(0.17f, 0.17f, 0.18f), fur);
        // The ear's sphere is centred 0.08 above its pivot, which makes a rotation swing the ear
        // from its base.
        var earL = body.CreateChild("EarLeft");
        earL.Transform.LocalPosition = new Vector3(0.04f, 0.37f, 0.13f);
        Shapes.Sphere(earL, "Ear", new Vector3(0, 0.08f, 0), new Vector3(0.04f, 0.17f, 0.03f), fur);
        var earR = body.CreateChild("EarRight");
        earR.Transform.LocalPosition = new Vector3(-0.04f, 0.37f, 0.13f);
        Shapes.Sphere(earR, "Ear", new Vector3(0, 0.08f, 0), new Vector3(0.04f, 0.17f, 0.03f), fur);
        Shapes.Sphere(body, "Tail", new Vector3(0, 0.18f, -0.19f), new Vector3(0.08f, 0.08f, 0.08f), Color.White);
        root.Add(new SphereCollider { Radius = 0.25f, Center = new Vector3(0, 0.2f, 0) });

        Transform b = body.Transform, l = earL.Transform, r = earR.Transform;
        var c = new AnimatorController("Rabbit").Parameter("random", AnimatorParameterType.Int);
        // The other states write only the left ear or the body's height. This pose clears both, so
        // whatever small remainder their last tick left is gone before the next pick.
        var idle = c.State(new AnimatorState("Idle", 1.5f, loop: false)
        {
            Pose = (_, t) => { b.LocalPosition = Vector3.Zero; l.LocalEulerAngles = Vector3.Zero; r.LocalEulerAngles = Vector3.Zero; },
        });
        idle.Behaviours.Add(new rabbitAnimScript());
        // Two full swings of the left ear in 0.8 s; the first 20 degree peak comes at 0.1 s.
        var twitch = c.State(new AnimatorState("EarTwitch", 0.8f, loop: false)
        {
            Pose = (_, t) => l.LocalEulerAngles = new Vector3(MathF.Sin(t / 0.8f * MathF.PI * 4) * 20f, 0, 0),
        });
        // The pose supplies only the arc, 0.15 high at 0.3 s and back to 0 at 0.6 s. The forward
        // travel comes from root motion, so the rabbit really changes place.
        var hop = c.State(new AnimatorState("Hop", 0.6f, loop: false)
        {
            Pose = (_, t) => b.LocalPosition = new Vector3(0, MathF.Sin(t / 0.6f * MathF.PI) * 0.15f, 0),
            RootMotion = _ => (new Vector3(0, 0, 0.5f), 0f),
        });
        var turn = c.State(new AnimatorState("Turn", 0.6f, loop: false)
        {
            Pose = (_, t) => b.LocalPosition = new Vector3(0, MathF.Sin(t / 0.6f * MathF.PI) * 0.05f, 0),
            RootMotion = _ => (Vector3.Zero, 150f),
        });
        idle.Transitions.Add(new AnimatorTransition("EarTwitch", new AnimatorCondition("random", ConditionMode.Equals, 1)) { ExitTime = 1f });
        idle.Transitions.Add(new AnimatorTransition("Hop", new AnimatorCondition("random", ConditionMode.Equals, 2)) { ExitTime = 1f });
        idle.Transitions.Add(new AnimatorTransition("Turn", new AnimatorCondition("random", ConditionMode.Equals, 3)) { ExitTime = 1f });
        // Having no condition, this one catches values other than 1 to 3, such as 0, and starts
        // another idle pass. Keep it last: placed ahead of the conditional transitions it would
        // match first and hide them.
        idle.Transitions.Add(new AnimatorTransition("Idle") { ExitTime = 1f });
        // None of these states loops, so without a way back the rabbit would stay in the first one
        // it entered.
        foreach (var s in new[] { twitch, hop, turn }) s.Transitions.Add(new AnimatorTransition("Idle") { ExitTime = 1f });
        c.DefaultState = "Idle";
        root.Add(new Animator()).Controller = c;
        return root;
    }

    /// <summary>A weasel whose states follow bool parameters; <see cref="Weasel"/> sets them from the keyboard.</summary>
    public static SceneObject WeaselModel(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var root = scene.Create(name, parent);
        root.Transform.LocalPosition = position;
        var fur = Color.Hex("#7B4A2A");
        var belly = Color.Hex("#E9D8B8");
        var body = root.CreateChild("BodyPivot");
        var torso = Shapes.Cylinder(body, "Body", new Vector3(0, 0.12f, 0), new Vector3(0.12f, 0.5f, 0.12f), fur);
        // Lays the upright cylinder along Z, so its Y scale of 0.5 becomes the length of the body.
        torso.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var head = body.CreateChild("HeadPivot");
        head.Transform.LocalPosition = new Vector3(0, 0.15f, 0.27f);
        Shapes.Sphere(head, "Head", Vector3.Zero, new Vector3(0.12f, 0.11f, 0.15f), fur);
        Shapes.Sphere(head, "Chin", new Vector3(0, -0.03f, 0.03f), new Vector3(0.08f, 0.05f, 0.1f), belly);
        var tail = Shapes.Cylinder(body, "Tail", new Vector3(0, 0.14f, -0.34f), new Vector3(0.05f, 0.22f, 0.05f), fur);
        tail.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        root.Add(new SphereCollider { Radius = 0.3f, Center = new Vector3(0, 0.15f, 0) });

        Transform b = body.Transform, h = head.Transform;
        var c = new AnimatorController("Weasel");
        // Each name serves as both a parameter and a state. The order is also the priority,
        // because the transitions are added in this order: with "eat" and "run" both on, "eat" is
        // chosen.
        string[] bools = ["idle", "eat", "up", "run", "runleft", "runright", "walk", "turnleft", "turnright", "jump", "growl", "threat", "attack", "die"];
        foreach (var p in bools) c.Parameter(p, AnimatorParameterType.Bool);

        // Adds a state named after its parameter and hands the pose its progress, t / length,
        // instead of seconds, so a length can change without reworking the curve. With neither
        // velocity nor turn, root motion is null.
        void State(string param, float length, Action<float> pose, Vector3 velocity = default, float turn = 0)
        {
            c.State(new AnimatorState(param, length)
            {
                Pose = (_, t) => pose(t / length),
                RootMotion = velocity == Vector3.Zero && turn == 0 ? null : _ => (velocity, turn),
            });
        }

        // Resets body position, body angles and head angles together, while each other pose writes
        // at most one of them. A new state that moves another part needs its reset here too.
        State("idle", 2f, p => { b.LocalPosition = Vector3.Zero; b.LocalEulerAngles = Vector3.Zero; h.LocalEulerAngles = new Vector3(0, MathF.Sin(p * MathF.PI * 2) * 20f, 0); });
        State("eat", 0.8f, p => h.LocalEulerAngles = new Vector3(20 + MathF.Sin(p * MathF.PI * 2) * 15f, 0, 0));
        State("up", 1f, p => b.LocalEulerAngles = new Vector3(-50, 0, 0));
        // The absolute value turns one sine into two bounces per pass, peaking at p = 0.25 and
        // 0.75, like two steps.
        State("walk", 0.6f, p => b.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(p * MathF.PI * 2)) * 0.02f, 0), new Vector3(0, 0, 0.4f));
        State("run", 0.4f, p => b.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(p * MathF.PI * 2)) * 0.06f, 0), new Vector3(0, 0, 1.6f));
        State("runleft", 0.4f, p => b.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(p * MathF.PI * 2)) * 0.06f, 0), new Vector3(0, 0, 1.4f), -90f);
        State("runright", 0.4f, p => b.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(p * MathF.PI * 2)) * 0.06f, 0), new Vector3(0, 0, 1.4f), 90f);
        State("turnleft", 0.6f, _ => { }, default, -90f);
        State("turnright", 0.6f, _ => { }, default, 90f);
        State("jump", 0.6f, p => b.LocalPosition = new Vector3(0, MathF.Sin(p * MathF.PI) * 0.3f, 0), new Vector3(0, 0, 0.8f));
        State("growl", 0.5f, p => h.LocalEulerAngles = new Vector3(-10, MathF.Sin(p * MathF.PI * 6) * 5f, 0));
        State("threat", 0.8f, p => b.LocalEulerAngles = new Vector3(-20 - MathF.Sin(p * MathF.PI * 2) * 5f, 0, 0));
        State("attack", 0.5f, p => b.LocalPosition = new Vector3(0, 0, MathF.Sin(p * MathF.PI) * 0.2f));
        // Doubling p and clamping it finishes the fall early: 45 degrees at p = 0.25, 90 at p =
        // 0.5, then held there for the rest of the pass.
        State("die", 1f, p => b.LocalEulerAngles = new Vector3(0, 0, Math.Clamp(p * 2, 0, 1) * 90f));
        // "die" wins over everything. Otherwise a state holds while its own parameter is on; once it is off,
        // the first parameter that is on leads to its state (so two parameters on never make it flicker).
        c.AnyState.Add(new AnimatorTransition("die", new AnimatorCondition("die", ConditionMode.If)));
        foreach (var from in bools)
        {
            // "die" gets no outgoing transitions, so switching its parameter off does not bring
            // the weasel back up.
            if (from == "die") continue;
            // Links each of the 13 other states to the remaining 12, which makes 156 transitions.
            // If "walk" goes off while "eat" is on, the weasel goes straight to "eat" without
            // passing through "idle". With no parameter on, nothing matches and the current state
            // stays, so returning to rest needs "idle" switched on.
            foreach (var to in bools)
                if (to != from && to != "die")
                    c.States[from].Transitions.Add(new AnimatorTransition(to, new AnimatorCondition(to, ConditionMode.If), new AnimatorCondition(from, ConditionMode.IfNot)));
        }
        c.DefaultState = "idle";
        root.Add(new Animator()).Controller = c;
        root.Add(new Weasel());
        return root;
    }
}
