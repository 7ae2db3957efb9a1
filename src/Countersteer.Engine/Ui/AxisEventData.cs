/*
 * Tells an IMoveHandler which way to move; only this assembly sets Direction.
 */
namespace Countersteer.Engine.Ui;

public enum MoveDirection { None, Left, Up, Right, Down }

public sealed class AxisEventData : UiEventData
{
    public MoveDirection Direction { get; internal set; }
}
