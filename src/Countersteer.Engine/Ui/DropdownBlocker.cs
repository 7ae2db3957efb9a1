using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? Dropdown;

    public void OnPointerClick(PointerEventData e)
    {
        e.Use();
        Dropdown?.Hide();
    }
}
