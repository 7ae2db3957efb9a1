/*
 * Changes a graphic's opacity while its other colour channels stay unchanged.
 */
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Util;

public static class UIExtentions
{
    public static void SetAlpha(this Graphic graphic, float newAlpha) => graphic.Color = graphic.Color with { A = newAlpha };
}
