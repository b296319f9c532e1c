namespace HBAO;

/// <summary>
/// Knuth's subtractive generator on 32-bit integers, seeded as the platform's seeded random numbers are, so the
/// AO noise is the same on every runtime: draws are doubles in [0, 1).
/// </summary>
internal sealed class SubtractiveRandom
{
    private const int M = int.MaxValue;
    private const int Seed = 161803398;

    private readonly int[] _state = new int[56];
    private int _a;
    private int _b = 21;

    public SubtractiveRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed - subtraction;
        _state[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int k = 21 * i % 55;
            _state[k] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += M;
            mj = _state[k];
        }
        for (int round = 0; round < 4; round++)
        {
            for (int i = 1; i < 56; i++)
            {
                _state[i] -= _state[1 + (i + 30) % 55];
                if (_state[i] < 0)
                    _state[i] += M;
            }
        }
    }

    public double NextDouble()
    {
        if (++_a >= 56)
            _a = 1;
        if (++_b >= 56)
            _b = 1;
        int r = _state[_a] - _state[_b];
        if (r == M)
            r--;
        if (r < 0)
            r += M;
        _state[_a] = r;
        return r * (1.0 / M);
    }
}
