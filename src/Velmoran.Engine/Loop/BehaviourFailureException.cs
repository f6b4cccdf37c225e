/*
 * Thrown by Runtime.ReportFailure when failures must surface, wrapping the behaviour's exception.
 */
namespace Velmoran.Engine.Loop;

public sealed class BehaviourFailureException(string message, Exception inner) : Exception(message, inner);
