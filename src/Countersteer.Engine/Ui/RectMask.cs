using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>Clips everything under this object to its rectangle (scroll views); pointer hits outside it miss the children.</summary>
public sealed class RectMask : Component { }
