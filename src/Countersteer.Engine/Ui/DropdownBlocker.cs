/*
 * Closes its dropdown's list on any button's click, using the event to stop bubbling.
 */
using Countersteer.Engine.Core;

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
