using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui.Menus;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Ui;

/// <summary>Fixed pad prompts for the navigation scope on the same object (a dialog, a results card).</summary>
public sealed class FixedPadHints : Component, IPadHints
{
    public IReadOnlyList<PadHint> Hints = PadPrompts.Select;

    public IReadOnlyList<PadHint> PadHints => Hints;
}
