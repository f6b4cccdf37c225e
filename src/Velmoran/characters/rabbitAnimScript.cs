namespace Velmoran.Characters;

/// <summary>
/// Sits on a state of a rabbit's animation controller: each time the state is entered it picks one of
/// <see cref="range"/> variations through the integer parameter "random".
/// </summary>
public sealed class rabbitAnimScript : StateMachineBehaviour
{
    public int range = 4;

    public override void OnStateEnter(Animator animator, string state)
    {
        animator.Log.Info("enter!");
        animator.SetInteger("random", animator.Runtime.Random.Next(0, Math.Max(1, range)));
    }
}
