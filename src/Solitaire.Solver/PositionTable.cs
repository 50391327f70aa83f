using System.Runtime.CompilerServices;

namespace Solitaire.Solver;

/// <summary>
/// The positions one search has entered, as hashes in an open-addressed table of 64-bit slots: the
/// hash's top 48 bits (which also choose the slot) beside the 16-bit number of the search that wrote
/// it, so a new search starts without clearing the table and a look-up reads one slot. The table
/// grows by doubling up to the size its position limit needs.
/// </summary>
internal sealed class PositionTable
{
    private const int FirstBits = 16;
    private const ulong StampMask = 0xFFFF;

    private ulong[] _slots = new ulong[1 << FirstBits];
    private int _bits = FirstBits;
    private ulong _stamp;
    private int _count;
    private int _limit = 1 << FirstBits;

    public int Count => _count;

    /// <summary>The table may not grow any further and is half full.</summary>
    public bool Full => _count >= _slots.Length / 2 && _slots.Length >= _limit;

    /// <summary>Sets how many slots the table may grow to for <paramref name="maxPositions"/> positions.</summary>
    public void Prepare(int maxPositions)
    {
        long wanted = (long)maxPositions * 2;
        int size = 1 << FirstBits;
        while (size < wanted && size < (1 << 30)) size <<= 1;
        _limit = size;
    }

    /// <summary>Forgets every position (in constant time).</summary>
    public void NextGeneration()
    {
        _count = 0;
        if (++_stamp > StampMask)
        {
            Array.Clear(_slots);
            _stamp = 1;
        }
    }

    /// <summary>True when the hash was not there yet (and is now).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Add(ulong hash)
    {
        if (_count >= _slots.Length / 2 && _slots.Length < _limit) Grow();
        ulong entry = (hash & ~StampMask) | _stamp;
        int mask = _slots.Length - 1;
        int at = (int)(hash >> (64 - _bits));
        ulong[] slots = _slots;
        while (true)
        {
            ulong slot = slots[at];
            if ((slot & StampMask) != _stamp) break;
            if (slot == entry) return false;
            at = (at + 1) & mask;
        }

        slots[at] = entry;
        _count++;
        return true;
    }

    private void Grow()
    {
        ulong[] old = _slots;
        _slots = new ulong[old.Length * 2];
        _bits++;
        int mask = _slots.Length - 1;
        foreach (ulong slot in old)
        {
            if ((slot & StampMask) != _stamp) continue;
            int at = (int)(slot >> (64 - _bits));
            while ((_slots[at] & StampMask) == _stamp) at = (at + 1) & mask;
            _slots[at] = slot;
        }
    }
}
