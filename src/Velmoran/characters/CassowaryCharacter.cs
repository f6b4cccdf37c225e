using System.Collections;
using System.Numerics;

namespace Velmoran.Characters;

/// <summary>
/// Brings the bird to life without any input from the visitor: an acting loop now and then eats, a roaming loop
/// stands, walks and turns at random, and a bird that strays beyond <see cref="movementArea"/> from where it
/// started turns about and walks back. The animation moves the bird (root motion); the loops only set its
/// parameters.
/// </summary>
public sealed class CassowaryCharacter : Behaviour
{
    public Animator? cassowaryAnimator;
    public bool jumpUp;
    /// <summary>Gate for <see cref="Jump"/>; a scene setting, never written here.</summary>
    public bool IsGrounded;
    /// <summary>Radius of the home area in metres.</summary>
    public float movementArea = 10f;
    public string moving = "stop";
    public SceneObject? arCamera;
    public Vector3 initialPosition;
    private readonly WaitSeconds intervalA = new(2f);
    private readonly WaitSeconds intervalB = new(1.5f);
    public bool isBusy;

    protected override void OnCreate()
    {
        Operation("ReturnWalk", ReturnWalk);
        Operation("FinishTurn", FinishTurn);
        cassowaryAnimator = Get<Animator>();
        arCamera = Find("ARCamera");
        initialPosition = Transform.LocalPosition;
        if (cassowaryAnimator is not null) cassowaryAnimator.KeepStateOnDisable = true;
        else Log.Error($"{Owner.Path}: the bird has no animation controller; it will not move");
        StartARAnimation();
    }

    protected override void OnPhysics() => CheckGroundStatus();

    public void StartARAnimation()
    {
        StartTask(AnimationMove());
        StartTask(AnimationAct());
    }

    /// <summary>Places the bird <paramref name="distance"/> metres ahead of the camera at its own height, then starts both loops.</summary>
    public void StartARAnimation(int distance)
    {
        if (arCamera is null) Log.Error($"{Owner.Path}: no \"ARCamera\" to place the bird in front of");
        else
        {
            var cam = arCamera.Transform;
            Vector3 p = cam.Position + cam.Forward * distance;
            Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        }
        StartARAnimation();
    }

    public void Attack() => cassowaryAnimator?.SetTrigger("Attack");
    public void Hit() => cassowaryAnimator?.SetTrigger("Hit");
    public void Eat() => cassowaryAnimator?.SetTrigger("Eat");
    public void Death() => cassowaryAnimator?.SetTrigger("Death");
    public void Rebirth() => cassowaryAnimator?.SetTrigger("Rebirth");
    public void SitDown() => cassowaryAnimator?.SetTrigger("SitDown");
    public void StandUp() => cassowaryAnimator?.SetTrigger("StandUp");

    public void Jump()
    {
        if (!IsGrounded) return;
        cassowaryAnimator?.SetTrigger("Jump");
        jumpUp = true;
    }

    public void Move(float v, float h)
    {
        if (cassowaryAnimator is null) return;
        cassowaryAnimator.SetFloat("Forward", v);
        cassowaryAnimator.SetFloat("Turn", h);
    }

    public void MoveForward() => moving = "forward";
    public void MoveBack() => moving = "back";

    public void MoveStop()
    {
        cassowaryAnimator?.SetFloat("Forward", 0);
        moving = "stop";
    }

    /// <summary>Second step of the way home: walk straight for two seconds.</summary>
    public void ReturnWalk()
    {
        cassowaryAnimator?.SetFloat("Forward", 0.2f);
        cassowaryAnimator?.SetFloat("Turn", 0);
        Invoke("FinishTurn", 2f);
    }

    /// <summary>Ends a turn or the way home; the bird walks on slowly until the next roaming choice.</summary>
    public void FinishTurn()
    {
        cassowaryAnimator?.SetFloat("Forward", 0.1f);
        cassowaryAnimator?.SetFloat("Turn", 0);
        isBusy = false;
    }

    private IEnumerator AnimationAct()
    {
        while (true)
        {
            if (Runtime.Random.Next(0, 3) == 0) Eat();
            yield return intervalA;
        }
    }

    private IEnumerator AnimationMove()
    {
        while (true)
        {
            CheckShouldReturn();
            if (!isBusy)
            {
                switch (Runtime.Random.Next(0, 6))
                {
                    case 1:
                        Move(0.2f, 0);
                        break;
                    case 2:
                        Move(0.2f, 0.5f);
                        isBusy = true;
                        Invoke("FinishTurn", 0.5f);
                        break;
                    case 3:
                        Move(0.2f, -0.5f);
                        isBusy = true;
                        Invoke("FinishTurn", 0.5f);
                        break;
                    default:
                        Move(0, 0);
                        break;
                }
            }
            yield return intervalB;
        }
    }

    private void CheckShouldReturn()
    {
        Vector3 here = Transform.LocalPosition;
        float d = Vector3.Distance(initialPosition, here);
        if (d <= movementArea || isBusy) return;
        isBusy = true;
        Move(0.3f, -1f);
        Invoke("ReturnWalk", 1.5f);
        Log.Info("out of bounds! " + here.ToString());
    }

    private void CheckGroundStatus()
    {
        if (cassowaryAnimator is null) return;
        cassowaryAnimator.ApplyRootMotion = true;
        cassowaryAnimator.SetBool("IsGrounded", true);
    }
}
