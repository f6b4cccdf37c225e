using System.Numerics;

namespace Velmoran.Content.Animals;

/// <summary>A pivot of an animal's body that the poses turn, move and scale relative to its built pose.</summary>
public sealed class Joint
{
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Vector3 _scale;

    public Joint(Transform transform)
    {
        Transform = transform;
        _position = transform.LocalPosition;
        _rotation = transform.LocalRotation;
        _scale = transform.LocalScale;
    }

    public Transform Transform { get; }

    /// <summary>Turns by Euler degrees (about the joint's own axes), moves by an offset and scales, from the built pose.</summary>
    public void Pose(Vector3 euler, Vector3 offset = default, float scale = 1f)
    {
        Transform.LocalPosition = _position + offset;
        Transform.LocalRotation = _rotation * VectorMath.FromEuler(euler);
        Transform.LocalScale = _scale * scale;
    }

    /// <summary>Scales each axis separately from the built scale.</summary>
    public void PoseScale(Vector3 euler, Vector3 offset, Vector3 scale)
    {
        Transform.LocalPosition = _position + offset;
        Transform.LocalRotation = _rotation * VectorMath.FromEuler(euler);
        Transform.LocalScale = _scale * scale;
    }

    public void Rest() => Pose(Vector3.Zero);
}

/// <summary>
/// The moving parts of one procedural animal and its three moods: idle (breathing, a small sway), looking around
/// (the head sweeps), and a small action of its own (a song, a wing flap, a tail fan...).
/// </summary>
public sealed class AnimalRig
{
    public AnimalRig(SceneObject root, SceneObject model)
    {
        Root = root;
        Model = model;
    }

    public SceneObject Root { get; }
    /// <summary>The part that turns to face the visitor; the animal's forward axis is its +Z.</summary>
    public SceneObject Model { get; }
    /// <summary>What photos and the field meter aim at: the middle of the animal.</summary>
    public SceneObject? Focus { get; set; }

    public Joint? Body;
    public Joint? Head;
    public Joint? Tail;
    public Joint? WingL;
    public Joint? WingR;
    public Joint? LegFL;
    public Joint? LegFR;
    public Joint? LegBL;
    public Joint? LegBR;
    /// <summary>One more part that the action moves (a tuft, a tongue, eyelids, a tail tip).</summary>
    public Joint? Extra;
    public Joint? Extra2;
    /// <summary>The eyes, which close for a moment now and then (a gecko has no lids and never does).</summary>
    public readonly List<Joint> Eyes = new();
    public bool Blinks = true;
    /// <summary>Seconds between blinks, and how long one lasts.</summary>
    public float BlinkEvery = 3.7f;
    public const float BlinkLength = 0.14f;

    /// <summary>How far (degrees) the head sweeps when the animal looks around.</summary>
    public float LookSweep = 55f;
    /// <summary>The head axis the look sweeps about: yaw for most, roll-like for the hanging bat.</summary>
    public Vector3 LookAxis = Vector3.UnitY;
    public float BreathAmount = 0.03f;
    /// <summary>Degrees the animal keeps turned aside of the visitor: a little for a face, more for a long body's profile.</summary>
    public float AsideDegrees = 25f;
    /// <summary>The animal's own action, given the time into the state and the state's length.</summary>
    public Action<AnimalRig, float, float>? Action;
    public float ActionLength = 2.4f;
    /// <summary>Motion that runs in every mood on top of the pose (a wasp's buzzing wings), given the clock time.</summary>
    public Action<AnimalRig, float>? Always;

    public void RestAll()
    {
        Body?.Rest(); Head?.Rest(); Tail?.Rest(); WingL?.Rest(); WingR?.Rest();
        LegFL?.Rest(); LegFR?.Rest(); LegBL?.Rest(); LegBR?.Rest(); Extra?.Rest(); Extra2?.Rest();
        foreach (var eye in Eyes) eye.Rest();
    }

    /// <summary>
    /// Closes the eyes for <see cref="BlinkLength"/> every <see cref="BlinkEvery"/> seconds of the clock: squashed
    /// across their faces (an eye's local Z is its up and down once it is turned to look forward).
    /// </summary>
    public void Blink(float time)
    {
        if (!Blinks || Eyes.Count == 0) return;
        float phase = time % BlinkEvery;
        if (phase >= BlinkLength) return;
        float shut = MathF.Sin(phase / BlinkLength * MathF.PI);
        foreach (var eye in Eyes) eye.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 1 - 0.85f * shut));
    }

    public void Idle(float t, float length)
    {
        float w = MathF.Sin(t / length * MathF.Tau);
        RestAll();
        Body?.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1 + BreathAmount * w * 0.5f, 1 + BreathAmount * w, 1));
        Head?.Pose(new Vector3(4f * w, 0, 0));
        Tail?.Pose(new Vector3(0, 8f * MathF.Sin(t / length * MathF.Tau * 2), 0));
    }

    public void LookAround(float t, float length)
    {
        float u = t / length;
        // Left, right, back to the middle: a full sine sweep eased at both ends.
        float sweep = MathF.Sin(u * MathF.Tau) * LookSweep * MathF.Sin(u * MathF.PI);
        RestAll();
        Head?.Pose(LookAxis * sweep + new Vector3(-6f * MathF.Sin(u * MathF.PI), 0, 0));
        Body?.Pose(LookAxis * (sweep * 0.15f));
        Tail?.Pose(new Vector3(0, -sweep * 0.3f, 0));
    }

    public void DoAction(float t, float length)
    {
        RestAll();
        Action?.Invoke(this, t, length);
    }

    /// <summary>
    /// The controller: idle, then looking around, idle again, then the action, and so on. A state machine behaviour
    /// on each state flips which of the two follows the next idle.
    /// </summary>
    public AnimatorController BuildController(string name)
    {
        var c = new AnimatorController(name);
        c.Parameter("act", AnimatorParameterType.Bool);
        var idle = c.State(new AnimatorState("Idle", 2.6f) { Pose = (a, t) => { Idle(t, 2.6f); Everywhere(a); } });
        var look = c.State(new AnimatorState("LookAround", 3.2f) { Pose = (a, t) => { LookAround(t, 3.2f); Everywhere(a); } });
        float len = ActionLength;
        var act = c.State(new AnimatorState("Action", len) { Pose = (a, t) => { DoAction(t, len); Everywhere(a); } });
        c.DefaultState = "Idle";
        idle.Transitions.Add(new AnimatorTransition("Action", new AnimatorCondition("act", ConditionMode.If)) { ExitTime = 1f });
        idle.Transitions.Add(new AnimatorTransition("LookAround", new AnimatorCondition("act", ConditionMode.IfNot)) { ExitTime = 1f });
        look.Transitions.Add(new AnimatorTransition("Idle") { ExitTime = 1f });
        act.Transitions.Add(new AnimatorTransition("Idle") { ExitTime = 1f });
        look.Behaviours.Add(new SetAct(true));
        act.Behaviours.Add(new SetAct(false));
        return c;
    }

    /// <summary>What runs in every mood on top of its pose: the blinks and the animal's own (the wasp's wings).</summary>
    private void Everywhere(Animator animator)
    {
        float time = animator.Clock.Time;
        Blink(time);
        Always?.Invoke(this, time);
    }

    private sealed class SetAct(bool value) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, string state) => animator.SetBool("act", value);
    }
}
