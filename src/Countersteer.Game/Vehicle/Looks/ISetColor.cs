using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Things that can be painted with a colour preset.</summary>
public interface ISetColor
{
    void SetColor(CarColorPreset colorPreset);
}
