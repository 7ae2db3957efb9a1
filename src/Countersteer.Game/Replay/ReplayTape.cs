using System.Runtime.InteropServices;

namespace Countersteer.Game.Replay;

/// <summary>
/// Where a recorder keeps each car's driver values per physics step while the race runs, in blocks of
/// <see cref="BlockSteps"/> steps. When the first block is full the tape asks for a scratch file; given
/// one (made exclusively in the replays folder and unnamed at once, so nothing is left behind even
/// when the game is killed), only the block being filled is held from then on and each full block
/// goes to the file, so a race of any length records in the same memory. Without one (tests,
/// headless tools) the blocks stay in memory, the first five minutes' worth made up front.
/// Recording a step never allocates once its block exists. Main thread of its world.
/// </summary>
internal sealed class ReplayTape : IDisposable
{
    /// <summary>Steps per block: 20 seconds of a race.</summary>
    public const int BlockSteps = 1024;

    private readonly int _cars;
    private readonly List<Block> _blocks = new();
    private byte[] _bytes = [];
    private Func<FileStream?>? _openSpool;
    private FileStream? _spool;
    private int _spooled;

    /// <param name="cars">Cars recorded, each by its index.</param>
    /// <param name="upFront">Steps whose blocks are made at once in memory.</param>
    /// <param name="openSpool">Opens the scratch file for the full blocks when the first is full (null, or returning null: they stay in memory).</param>
    public ReplayTape(int cars, int upFront, Func<FileStream?>? openSpool)
    {
        _cars = cars;
        _openSpool = openSpool;
        int blocks = Math.Max(1, (upFront + BlockSteps - 1) / BlockSteps);
        for (int i = 0; i < blocks; i++) _blocks.Add(new Block(cars));
    }

    /// <summary>Blocks written to the scratch file (none in memory mode).</summary>
    public int SpooledBlocks => _spooled;

    /// <summary>True while full blocks go to the scratch file.</summary>
    public bool Spooling => _spool is not null;

    private int BlockBytes => _cars * BlockSteps * 9;

    /// <summary>Keeps car <paramref name="car"/>'s values of step <paramref name="step"/>; steps come in order.</summary>
    public void Set(int step, int car, float steer, float throttle, bool handBrake)
    {
        int block = step / BlockSteps;
        Block b = BlockFor(block);
        int at = car * BlockSteps + step % BlockSteps;
        b.Steer[at] = steer;
        b.Throttle[at] = throttle;
        b.HandBrake[at] = handBrake;
    }

    private Block BlockFor(int block)
    {
        if (block > 0 && _openSpool is not null) OpenSpool();
        if (_spool is null)
        {
            while (_blocks.Count <= block) _blocks.Add(new Block(_cars));
            return _blocks[block];
        }
        // The block being filled is the one after the last spooled; a step further on spools it first.
        while (block > _spooled)
        {
            Spool(_blocks[0]);
            if (_spool is null) return BlockFor(block);
        }
        return _blocks[0];
    }

    // Once, when the first block is full: from then on one block is held, the blocks made up front go.
    private void OpenSpool()
    {
        _spool = _openSpool!();
        _openSpool = null;
        if (_spool is null) return;
        _bytes = new byte[BlockBytes];
        _blocks.RemoveRange(1, _blocks.Count - 1);
    }

    private void Spool(Block b)
    {
        Span<byte> bytes = _bytes;
        int floats = _cars * BlockSteps * 4;
        MemoryMarshal.AsBytes(b.Steer.AsSpan()).CopyTo(bytes);
        MemoryMarshal.AsBytes(b.Throttle.AsSpan()).CopyTo(bytes[floats..]);
        MemoryMarshal.AsBytes(b.HandBrake.AsSpan()).CopyTo(bytes[(2 * floats)..]);
        try
        {
            _spool!.Write(_bytes, 0, _bytes.Length);
            _spooled++;
            b.Clear();
        }
        catch (IOException)
        {
            // A full disk: what is spooled is read back and the rest of the race is kept in memory.
            ToMemory();
        }
    }

    private void ToMemory()
    {
        Block filling = _blocks[0];
        _blocks.Clear();
        for (int k = 0; k < _spooled; k++)
        {
            var b = new Block(_cars);
            ReadSpooled(k, b);
            _blocks.Add(b);
        }
        _blocks.Add(filling);
        _spool?.Dispose();
        _spool = null;
        _spooled = 0;
    }

    // Read at its offset, so the file's own position (where the next block goes) stays where it is.
    private void ReadSpooled(int block, Block into)
    {
        long offset = (long)block * BlockBytes;
        for (int n = 0; n < _bytes.Length;)
        {
            int got = RandomAccess.Read(_spool!.SafeFileHandle, _bytes.AsSpan(n), offset + n);
            if (got <= 0) throw new EndOfStreamException();
            n += got;
        }
        int floats = _cars * BlockSteps * 4;
        _bytes.AsSpan(0, floats).CopyTo(MemoryMarshal.AsBytes(into.Steer.AsSpan()));
        _bytes.AsSpan(floats, floats).CopyTo(MemoryMarshal.AsBytes(into.Throttle.AsSpan()));
        _bytes.AsSpan(2 * floats, _cars * BlockSteps).CopyTo(MemoryMarshal.AsBytes(into.HandBrake.AsSpan()));
    }

    /// <summary>Car <paramref name="car"/>'s first <paramref name="steps"/> steps, each channel in an array of its own.</summary>
    public (float[] Steer, float[] Throttle, bool[] HandBrake) Read(int car, int steps)
    {
        var steer = new float[steps];
        var throttle = new float[steps];
        var handBrake = new bool[steps];
        Block? scratch = _spooled > 0 ? new Block(_cars) : null;
        for (int from = 0, block = 0; from < steps; from += BlockSteps, block++)
        {
            Block b;
            if (_spool is not null && block < _spooled)
            {
                ReadSpooled(block, scratch!);
                b = scratch!;
            }
            else b = _spool is not null ? _blocks[0] : _blocks[block];
            int n = Math.Min(BlockSteps, steps - from), at = car * BlockSteps;
            b.Steer.AsSpan(at, n).CopyTo(steer.AsSpan(from));
            b.Throttle.AsSpan(at, n).CopyTo(throttle.AsSpan(from));
            b.HandBrake.AsSpan(at, n).CopyTo(handBrake.AsSpan(from));
        }
        return (steer, throttle, handBrake);
    }

    public void Dispose()
    {
        _spool?.Dispose();
        _spool = null;
    }

    private sealed class Block(int cars)
    {
        public readonly float[] Steer = new float[cars * BlockSteps];
        public readonly float[] Throttle = new float[cars * BlockSteps];
        public readonly bool[] HandBrake = new bool[cars * BlockSteps];

        public void Clear()
        {
            Array.Clear(Steer);
            Array.Clear(Throttle);
            Array.Clear(HandBrake);
        }
    }
}
