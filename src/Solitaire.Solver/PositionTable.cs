namespace Solitaire.Solver;

/// <summary>
/// The positions one search has entered, as 64-bit hashes in an open-addressed table. Each slot
/// carries the number of the search that wrote it, so a new search starts without clearing the
/// table. The table grows by doubling up to the size its position limit needs.
/// </summary>
internal sealed class PositionTable
{
    private const int FirstSize = 1 << 16;

    private ulong[] _keys = new ulong[FirstSize];
    private ushort[] _stamps = new ushort[FirstSize];
    private ushort _stamp;
    private int _count;
    private int _limit = FirstSize;

    public int Count => _count;

    /// <summary>The table may not grow any further and is half full.</summary>
    public bool Full => _count >= _keys.Length / 2 && _keys.Length >= _limit;

    /// <summary>Sets how many slots the table may grow to for <paramref name="maxPositions"/> positions.</summary>
    public void Prepare(int maxPositions)
    {
        long wanted = (long)maxPositions * 2;
        int size = FirstSize;
        while (size < wanted && size < (1 << 30)) size <<= 1;
        _limit = size;
    }

    /// <summary>Forgets every position (in constant time).</summary>
    public void NextGeneration()
    {
        _count = 0;
        if (++_stamp == 0)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
    }

    /// <summary>True when the hash was not there yet (and is now).</summary>
    public bool Add(ulong hash)
    {
        if (_count >= _keys.Length / 2 && _keys.Length < _limit) Grow();
        int mask = _keys.Length - 1;
        int at = (int)(hash ^ (hash >> 32)) & mask;
        while (_stamps[at] == _stamp)
        {
            if (_keys[at] == hash) return false;
            at = (at + 1) & mask;
        }

        _keys[at] = hash;
        _stamps[at] = _stamp;
        _count++;
        return true;
    }

    private void Grow()
    {
        ulong[] oldKeys = _keys;
        ushort[] oldStamps = _stamps;
        _keys = new ulong[oldKeys.Length * 2];
        _stamps = new ushort[oldKeys.Length * 2];
        int mask = _keys.Length - 1;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldStamps[i] != _stamp) continue;
            int at = (int)(oldKeys[i] ^ (oldKeys[i] >> 32)) & mask;
            while (_stamps[at] == _stamp) at = (at + 1) & mask;
            _keys[at] = oldKeys[i];
            _stamps[at] = _stamp;
        }
    }
}
