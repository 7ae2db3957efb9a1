using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>A row, left to right; spare width goes to the children by their flexible widths (else the alignment places the row).</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}
