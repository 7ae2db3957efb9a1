using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>A column, top to bottom; spare height goes to the children by their flexible heights (else the alignment places the column).</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 1;
}
