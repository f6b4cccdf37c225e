/*
 * An on/off control that keeps its checkmark's visibility in step with its state and tells
 * listeners about changes.
 */
using Velmoran.Engine.Core;
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.UI;

public sealed class UIToggle : UISelectable
{
    private bool _isOn;
    private readonly List<Action<bool>> _changed = new();

    /// <summary>Shown while on (the tick).</summary>
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            // Iterates over a copy, so a listener may add another during the call; that one hears
            // the next change.
            foreach (var a in _changed.ToArray()) Runtime.Guard(this, Owner.Name + " toggle", _ => a(value));
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    public void AddListener(Action<bool> a) => _changed.Add(a);
}
