using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The fail screen says how far the car got: "58 % OF THE WAY TO THE FLAG", from the player's progress
/// along the level's route when the screen shows.
/// </summary>
public sealed class FailProgressText : Component
{
    public Text? text;

    /// <summary>The share of the way shown, 0..99 (a car at the flag has not failed).</summary>
    public int Percent { get; private set; }

    protected override void OnEnable()
    {
        if (text is null) return;
        float finish = Level.GameManager.instance is { levels.Count: > 0 } gm ? gm.CurrentLevel.finishDistance : 0f;
        Vehicle.CarController? car = Race.GameController.PlayerCar;
        if (finish <= 0f || car == null)
        {
            text.Value = "";
            return;
        }
        Percent = Math.Clamp((int)(car.PositioningCar.ProgressDistance / finish * 100f), 0, 99);
        text.Value = Percent.ToString(CultureInfo.InvariantCulture) + " % OF THE WAY TO THE FLAG";
    }
}
