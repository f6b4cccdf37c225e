/*
 * Keeps click handlers and runs them in the order added, but only while Interactable.
 */
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.UI;

public sealed class UIButton : UISelectable
{
    private readonly List<Action> _onClick = new();

    public void AddListener(Action a) => _onClick.Add(a);
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click handlers, as a completed tap does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        // The copy lets a handler add listeners without breaking this loop.
        foreach (var a in _onClick.ToArray()) Runtime.Guard(this, Owner.Name + " click", _ => a());
    }
}
