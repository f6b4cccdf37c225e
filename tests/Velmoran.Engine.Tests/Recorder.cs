namespace Velmoran.Engine.Tests;

/// <summary>Records every hook call into a shared list, so tests can check the order.</summary>
internal sealed class Recorder : Behaviour
{
    public required List<string> Calls { get; init; }
    public string Tag { get; init; } = "r";
    protected override void OnCreate() => Calls.Add(Tag + ":create");
    protected override void OnFrame() => Calls.Add(Tag + ":frame");
    protected override void OnLateFrame() => Calls.Add(Tag + ":late");
    protected override void OnPhysics() => Calls.Add(Tag + ":physics");
    protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
    protected override void OnPause(bool paused) => Calls.Add(Tag + (paused ? ":pause" : ":resume"));
}
