using System.Numerics;
using Platform.Engine;

namespace Kelm.MathLib;

/// <summary>
/// Approximates an expensive function of one parameter by cubic Hermite interpolation on an adaptively refined
/// grid of cached samples. Queries in the same segment as the one before take no sample and no lookup.
/// </summary>
public class Spline
{
    public Func<double, Vector3>? CalcVal;
    public Func<string>? GetName;

    double _step;
    double _lastStep;
    int _stepLevel;
    readonly Dictionary<(long, int), SplinePoint> _hashPositions = new();
    SplinePoint _lastSplineT0, _lastSplineT1;
    long _lastSplineN = -1;
    bool _firstCall = true;
    static readonly int _hashLimit = 5000;

    /// <summary>The coarsest grid step. Changing it forgets every cached sample, which belonged to the old grid.</summary>
    public double Step
    {
        get => _step;
        set
        {
            _step = value;
            _lastStep = value;
            _stepLevel = 1;
            _hashPositions.Clear();
            _firstCall = true;
            _lastSplineN = -1;
        }
    }

    Vector3 Sample(double jd) => (CalcVal ?? throw new InvalidOperationException("CalcVal is not set"))(jd);

    SplinePoint FindSplinePoint(long ijd)
    {
        var key = (ijd, _stepLevel);
        if (_hashPositions.TryGetValue(key, out var node)) return node;
        if (_hashPositions.Count > _hashLimit) _hashPositions.Clear();
        node = new SplinePoint { val = Sample(_lastStep * ijd), dir = Vector3.Zero };
        _hashPositions.Add(key, node);
        return node;
    }

    static Vector3 GetHermiteInternal(in SplinePoint t0, in SplinePoint t1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        var b = 3 * t2 - 2 * t3;
        return (1 - b) * t0.val + b * t1.val + (t3 - 2 * t2 + t) * t0.dir + (t3 - t2) * t1.dir;
    }

    public Vector3 GetValue(double jd)
    {
        if (_step == 0) return FindSplinePoint(0).val;
        if (!_firstCall && (long)Math.Floor(jd / _lastStep) == _lastSplineN)
            return GetHermiteInternal(_lastSplineT0, _lastSplineT1, (float)(jd / _lastStep - _lastSplineN));

        // The segment answers later calls only once its nodes are in: a sample that throws on the way leaves none.
        _firstCall = true;
        _stepLevel = 1;
        _lastStep = _step;
        long n;
        while (true)
        {
            n = (long)Math.Floor(jd / _lastStep);
            _lastSplineN = n;
            var t0 = FindSplinePoint(n);
            var t1 = FindSplinePoint(n + 1);
            if (Vectors.ApproxEquals(t0.dir, Vector3.Zero)) t0.dir = (t1.val - FindSplinePoint(n - 1).val) * 0.5f;
            if (Vectors.ApproxEquals(t1.dir, Vector3.Zero)) t1.dir = (FindSplinePoint(n + 2).val - t0.val) * 0.5f;
            _lastSplineT0 = t0;
            _lastSplineT1 = t1;

            var m = GetHermiteInternal(t0, t1, 0.5f);
            var v = Sample((n + 0.5) * _lastStep);
            if ((m - v).Length() / (v.Length() + 5e-6f) < 0.01f) break;
            // A step halving leaves as it is (infinite) would be halved for good.
            if (_stepLevel + 1 < 6 || _lastStep / 2 >= 0.01f && _lastStep / 2 < _lastStep)
            {
                _stepLevel++;
                _lastStep /= 2;
                continue;
            }
            break;
        }
        _firstCall = false;
        return GetHermiteInternal(_lastSplineT0, _lastSplineT1, (float)(jd / _lastStep - n));
    }
}
