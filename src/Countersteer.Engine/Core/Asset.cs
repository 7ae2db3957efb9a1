namespace Countersteer.Engine.Core;

/// <summary>
/// A data object loaded from content (tuning data), named by its file. It lives outside scenes:
/// no hooks, no transform. Destroying one only makes references to it read as absent.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name, shared: true) { }

    internal void MarkDestroyed() => IsDestroyed = true;
}
