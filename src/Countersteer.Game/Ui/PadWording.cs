using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui;

/// <summary>A text worded for the mouse and keys, or for the pad while one is plugged in ("Steer with the left stick").</summary>
[PresentationOnly]
public sealed class PadWording : Component
{
    public Text? Target;
    public string Keys = "", Pad = "";

    private bool? _pad;

    protected override void Update()
    {
        bool pad = World.Input.JoystickConnected;
        if (_pad == pad || Target is null) return;
        _pad = pad;
        Target.Value = pad ? Pad : Keys;
    }

    /// <summary>Words <paramref name="text"/> for the pad while one is plugged in.</summary>
    public static PadWording On(Text text, string pad)
    {
        PadWording w = text.AddComponent<PadWording>();
        w.Target = text;
        w.Keys = text.Value;
        w.Pad = pad;
        return w;
    }
}
