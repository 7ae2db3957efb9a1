using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>One row of an open <see cref="Dropdown"/>'s list: a click or Submit chooses it, Cancel closes the list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public Dropdown? Dropdown { get; internal set; }
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left || Dropdown is null) return;
        e.Use();
        Dropdown.Choose(Index);
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable() || Dropdown is null) return;
        e.Use();
        Dropdown.Choose(Index);
    }

    public void OnCancel(UiEventData e)
    {
        if (Dropdown is null) return;
        e.Use();
        Dropdown.Hide();
    }
}
