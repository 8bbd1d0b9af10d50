namespace Platform.Engine;

/// <summary>The shared engine generator: seedable, with readable and restorable state (xorshift128).</summary>
public sealed class EngineRandom
{
    uint _x, _y, _z, _w;

    public EngineRandom(int seed) { Seed(seed); }

    public void Seed(int seed)
    {
        // SplitMix-style expansion so nearby seeds give unrelated states.
        ulong s = (ulong)(uint)seed;
        _x = Next32(ref s); _y = Next32(ref s); _z = Next32(ref s); _w = Next32(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
        static uint Next32(ref ulong s)
        {
            s += 0x9E3779B97F4A7C15UL;
            ulong z = s;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (uint)(z ^ (z >> 31));
        }
    }

    public (uint, uint, uint, uint) State
    {
        get => (_x, _y, _z, _w);
        set { (_x, _y, _z, _w) = value; if ((_x | _y | _z | _w) == 0) _w = 1; }
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform in [0, 1] inclusive, as engine random values are.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 5) * (1.0 / (1u << 27));

    /// <summary>Integer in [min, max) ; returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return (int)(min + (long)(NextUInt() % (ulong)((long)max - min)));
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A seed for a generator of a Part that would seed from the clock.</summary>
    public int NextSeed() => (int)NextUInt();
}
