namespace Boxfall;

/// <summary>
/// A rollout policy: a weight for each move code, kept beside its exponential so that sampling a
/// move costs a lookup and no exp. Open addressing on the code; an unseen code weighs 0 (odds 1).
/// </summary>
internal sealed class Policy
{
    ulong[] _keys;
    double[] _weight, _odds;
    int _count, _mask;

    public Policy(int capacity = 1 << 12)
    {
        int size = 16;
        while (size < capacity * 2) size <<= 1;
        _keys = new ulong[size];
        _weight = new double[size];
        _odds = new double[size];
        _mask = size - 1;
    }

    public int Count => _count;

    // 0 marks a free slot, so the one code that is 0 is stored as 1.
    static ulong Key(ulong code) => code == 0 ? 1 : code;

    static int Slot(ulong key, int mask) => (int)((key * 0x9E3779B97F4A7C15UL) >> 40) & mask;

    public double Odds(ulong code)
    {
        ulong key = Key(code);
        var keys = _keys;
        for (int i = Slot(key, _mask); ; i = (i + 1) & _mask)
        {
            ulong k = keys[i];
            if (k == key) return _odds[i];
            if (k == 0) return 1.0;
        }
    }

    public double Weight(ulong code)
    {
        ulong key = Key(code);
        for (int i = Slot(key, _mask); ; i = (i + 1) & _mask)
        {
            ulong k = _keys[i];
            if (k == key) return _weight[i];
            if (k == 0) return 0;
        }
    }

    public void Add(ulong code, double delta)
    {
        ulong key = Key(code);
        int i = Slot(key, _mask);
        for (; ; i = (i + 1) & _mask)
        {
            ulong k = _keys[i];
            if (k == key) break;
            if (k == 0)
            {
                if ((_count + 1) * 2 > _keys.Length) { Grow(); Add(code, delta); return; }
                _keys[i] = key;
                _weight[i] = 0;
                _count++;
                break;
            }
        }
        _weight[i] += delta;
        _odds[i] = Math.Exp(_weight[i]);
    }

    void Grow()
    {
        var keys = _keys; var weight = _weight; var odds = _odds;
        int size = keys.Length * 2;
        _keys = new ulong[size]; _weight = new double[size]; _odds = new double[size];
        _mask = size - 1;
        for (int j = 0; j < keys.Length; j++)
        {
            if (keys[j] == 0) continue;
            int i = Slot(keys[j], _mask);
            while (_keys[i] != 0) i = (i + 1) & _mask;
            _keys[i] = keys[j]; _weight[i] = weight[j]; _odds[i] = odds[j];
        }
    }

    /// <summary>Makes this policy the same as <paramref name="other"/>, reusing its arrays where they fit.</summary>
    public void CopyFrom(Policy other)
    {
        if (_keys.Length != other._keys.Length)
        {
            _keys = new ulong[other._keys.Length];
            _weight = new double[other._keys.Length];
            _odds = new double[other._keys.Length];
        }
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._weight, _weight, _keys.Length);
        Array.Copy(other._odds, _odds, _keys.Length);
        _mask = other._mask;
        _count = other._count;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        _count = 0;
    }
}
