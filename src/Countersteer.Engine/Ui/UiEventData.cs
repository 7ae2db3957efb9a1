namespace Countersteer.Engine.Ui;

/// <summary>What the UI system hands to a handler. Setting <see cref="Used"/> stops it bubbling to parents.</summary>
public class UiEventData
{
    public bool Used { get; set; }

    /// <summary>Submit or Cancel came from a gamepad button, not a key (a text field opens its pad keyboard on it).</summary>
    public bool FromGamepad { get; internal set; }
    public void Use() => Used = true;
}
