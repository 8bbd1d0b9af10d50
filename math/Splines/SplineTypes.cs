using System.Numerics;

namespace Kelm.MathLib;

/// <summary>A node of <see cref="Spline"/>: the sample and its tangent per segment (change over one step).</summary>
public struct SplinePoint
{
    public Vector3 val;
    public Vector3 dir;
}

/// <summary>A node of <see cref="SplineD"/>: the sample, its tangent per unit of the parameter, and the verdict.</summary>
public struct SplinePointD
{
    public Vector3D val;
    public Vector3D dir;
    public NodeQuality quality;
}

public enum NodeQuality
{
    Unknown = 0,
    Good = 1,
    Bad = 2,
}

/// <summary>Cache key of a spline node: its index on the grid of its refinement level.</summary>
public readonly struct SplineKey : IEquatable<SplineKey>
{
    public SplineKey(long ijd, int stepLevel)
    {
        IJd = ijd;
        StepLevel = stepLevel;
    }

    public long IJd { get; }
    public int StepLevel { get; }

    public bool Equals(SplineKey other) => IJd == other.IJd && StepLevel == other.StepLevel;
    public override bool Equals(object? obj) => obj is SplineKey k && Equals(k);
    public override int GetHashCode() => unchecked(((int)IJd ^ (int)(IJd >> 32)) * 23 + StepLevel + 8993);
    public static bool operator ==(SplineKey a, SplineKey b) => a.Equals(b);
    public static bool operator !=(SplineKey a, SplineKey b) => !a.Equals(b);
}
