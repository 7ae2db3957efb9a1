namespace Countersteer.Engine.Core;

/// <summary>
/// Ordered list of components for one per-frame hook. Removal leaves a hole so iteration in
/// progress is never disturbed and order stays stable; holes are compacted after the pass.
/// Adding and removing are O(1) and allocate nothing once the array has grown.
/// </summary>
internal sealed class UpdateList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    public UpdateList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
    }

    public int RawCount => _count;

    public Component? this[int i] => _items[i];

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Component? c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
