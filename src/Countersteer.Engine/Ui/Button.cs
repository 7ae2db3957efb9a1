using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>A push button: a click (press and release over it, without a drag) or Submit while selected raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Action? OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        e.Use();
        Press();
    }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        e.Use();
        Press();
    }

    /// <summary>What a click does; tools and tests press through this too.</summary>
    public void Press() => OnClick?.Invoke();
}
