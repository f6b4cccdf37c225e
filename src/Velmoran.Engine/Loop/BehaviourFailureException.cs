namespace Velmoran.Engine;

public sealed class BehaviourFailureException(string message, Exception inner) : Exception(message, inner);
