using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Replay;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>Opens the replay list over the main menu when the player comes back from a replay started there.</summary>
public sealed class ReplaysReturn : Component
{
    public Window? List;

    protected override void Start()
    {
        Replays replays = Replays.Of(World);
        if (replays.ReturnToList is not { } name) return;
        replays.ReturnToList = null;
        if (List == null) return;
        if (List is ReplaysUI list) list.SelectOnOpen = name;
        WindowsController.Instance?.OpenWindow(List);
    }
}
