namespace Velmoran.Engine.Animation;

/// <summary>Called when a state is entered (a state machine behaviour, attached to a state rather than an object).</summary>
public abstract class StateMachineBehaviour
{
    public abstract void OnStateEnter(Animator animator, string state);
}
