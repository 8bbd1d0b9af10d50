using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>Normally distributed numbers by the Box–Muller transform, one value of each pair kept for the next call.</summary>
public class NormalRandom
{
    readonly Random random;
    bool hasSpare;
    double rand1;
    double rand2;

    /// <summary>Seeded from the run's shared engine generator.</summary>
    public NormalRandom() : this(EngineRandomStatic.Shared.NextSeed()) { }

    public NormalRandom(int seed) { random = new Random(seed); }

    public double Next(double variance)
    {
        if (hasSpare)
        {
            hasSpare = false;
            return Math.Sqrt(rand1 * variance) * Math.Sin(rand2);
        }
        hasSpare = true;
        var u1 = random.NextDouble();
        if (u1 < 1e-100) u1 = 1e-100;
        rand1 = -2 * Math.Log(u1);
        var u2 = random.NextDouble();
        rand2 = u2 * 3.141592653589793 * 2;
        return Math.Sqrt(rand1 * variance) * Math.Cos(rand2);
    }
}
