using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// A part of the screen the keys and the pad navigate within: a window, a dialog, a card. Put on the object of the
/// part (a component of any kind may be one: the game's windows are). The arrows and the pad move the selection only
/// between the selectables of one scope; the scope that takes them is the front-most one a player can use (the last
/// one the layout pass reaches interactable, so a dialog on a higher canvas beats the window under it). When it
/// becomes the front-most, the selection moves into it while the player uses keys or a pad: to the selectable it had
/// when it was last left, else its <see cref="DefaultSelection"/>, else its top-left one. Without any scope on screen
/// the whole screen navigates as one.
/// </summary>
public interface INavigationScope
{
    /// <summary>It covers what is under it (a message box, a dialog): what is under it must not act on the keys it answers.</summary>
    bool Modal { get; }

    /// <summary>Where the selection starts when the scope comes to the front; null for its top-left one.</summary>
    Selectable? DefaultSelection { get; }

    /// <summary>The selection the scope had when another came in front of it; kept by the UI.</summary>
    Selectable? LastSelection { get; set; }
}

/// <summary>A navigation scope as a component of its own (see <see cref="INavigationScope"/>).</summary>
public sealed class NavigationScope : Component, INavigationScope
{
    public bool Modal { get; set; }
    public Selectable? DefaultSelection { get; set; }
    public Selectable? LastSelection { get; set; }
}
