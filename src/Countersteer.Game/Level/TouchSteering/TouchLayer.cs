using Countersteer.Engine.Core;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Level.TouchSteering;

/// <summary>
/// The per-frame touch layer: reads the platform's touches in order and forwards each processed
/// finger's phase to the <see cref="InputController"/> on the same object. Only fingers with an id
/// below <see cref="maxTouchesToProcess"/> count; cancelled touches are forwarded to nothing.
/// </summary>
public sealed class TouchLayer : Component
{
    public int maxTouchesToProcess = 2;
    public bool autoUpdate = true;

    private InputController? inputController;

    protected override void Start() => inputController = GetComponent<InputController>();

    protected override void Update()
    {
        if (!autoUpdate || inputController is null) return;
        Engine.Input.InputState input = World.Input;
        int processed = 0;
        for (int i = 0; i < input.TouchCount && processed < maxTouchesToProcess; i++)
        {
            Engine.Input.Touch t = input.GetTouch(i);
            if (t.FingerId >= maxTouchesToProcess) continue;
            processed++;
            switch (t.Phase)
            {
                case Engine.Input.TouchPhase.Began: inputController.OnTapBegan(t.Position); break;
                case Engine.Input.TouchPhase.Moved:
                case Engine.Input.TouchPhase.Stationary: inputController.OnTapHold(t.DeltaPosition); break;
                case Engine.Input.TouchPhase.Ended: inputController.OnTapEnd(); break;
            }
        }
    }
}
