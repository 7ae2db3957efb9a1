using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Ui.Menus;

/// <summary>Fills the showroom once the menu scene is up: the car window's car on the turntable.</summary>
public sealed class ShowroomStart : Component
{
    public SelectCarMenuUI? CarWindow;

    protected override void Start() => CarWindow?.ShowInShowroom();
}
