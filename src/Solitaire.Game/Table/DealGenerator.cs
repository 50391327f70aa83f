namespace solitaire;

/// <summary>
/// The deal generator: Knuth's subtractive generator as given in Numerical Recipes (ran3). A seed
/// always produces the same sequence, on every machine, so a deal number always deals the same
/// layout. All arithmetic is signed 32-bit with wrap-around.
/// </summary>
public sealed class DealGenerator
{
    private const int Mbig = int.MaxValue;
    private const int Mseed = 161803398;
    private const double Scale = 4.656612875245797e-10; // the double nearest 1 / 2147483647

    private readonly int[] _table = new int[56];
    private int _inext;
    private int _inextp;

    public DealGenerator(int seed)
    {
        unchecked
        {
            int m = seed == int.MinValue ? Mbig : Math.Abs(seed);
            int mj = Mseed - m;
            _table[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                _table[ii] = mk;
                mk = mj - mk;
                if (mk < 0) mk += Mbig;
                mj = _table[ii];
            }

            for (int pass = 0; pass < 4; pass++)
            {
                for (int i = 1; i < 56; i++)
                {
                    _table[i] -= _table[1 + ((i + 30) % 55)];
                    if (_table[i] < 0) _table[i] += Mbig;
                }
            }

            _inext = 0;
            _inextp = 21;
        }
    }

    /// <summary>The next raw sample, 0 to 2147483646.</summary>
    public int NextRaw()
    {
        unchecked
        {
            if (++_inext >= 56) _inext = 1;
            if (++_inextp >= 56) _inextp = 1;
            int r = _table[_inext] - _table[_inextp];
            if (r == Mbig) r--;
            if (r < 0) r += Mbig;
            _table[_inext] = r;
            return r;
        }
    }

    /// <summary>An integer from 0 to <paramref name="n"/> − 1 (0 for n = 0); one raw sample per call.</summary>
    public int Next(int n) => (int)(NextRaw() * Scale * n);

    /// <summary>Shuffles the list in place: Next(n) picks the element that goes to the end, n = count … 2.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
