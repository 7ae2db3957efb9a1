/*
 * Holds a list of toggles and, when one reports through NotifyOn that it went on, switches the
 * others off.
 */
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
    internal readonly List<Toggle> Members = new();

    public IReadOnlyList<Toggle> Toggles => Members;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (Toggle t in Members) if (t.IsOn) return t;
            return null;
        }
    }

    internal void NotifyOn(Toggle on)
    {
        // Going through IsOn raises OnValueChanged on toggles that were on; Toggle.Set calls
        // NotifyOn only for true.
        for (int i = 0; i < Members.Count; i++)
            if (!ReferenceEquals(Members[i], on)) Members[i].IsOn = false;
    }

    public void Register(Toggle t)
    {
        if (!Members.Contains(t)) Members.Add(t);
        // If this changes t's group, the setter leaves the old one and, when t is on, calls
        // NotifyOn.
        t.Group = this;
    }

    public void Unregister(Toggle t)
    {
        if (ReferenceEquals(t.Group, this)) t.Group = null;
        Members.Remove(t);
    }
}
