namespace Kelm.MathLib;

/// <summary>
/// Double-precision form of <see cref="Spline"/> with a tunable tolerance and cache size, a regular mode without
/// refinement, and per-node verdicts that make later searches cheap.
/// </summary>
public class SplineD
{
    public Func<double, Vector3D>? CalcVal;
    public Func<string>? GetName;

    const double ZeroTangentSqr = 9.999999439624929e-11;

    double _step;
    double _lastStep;
    int _stepLevel;
    Dictionary<SplineKey, SplinePointD> _hashPositions;
    SplinePointD _lastSplineT0, _lastSplineT1;
    long _lastSplineN = -1;
    bool _firstCall = true;
    int _maxStepLevel = 5;
    readonly double _maxStep = 0.01;
    int _hashLimit = 3000;
    double _epsilon = 0.001;
    bool _isRegular;

    // The cache exists from the start, so a value can be asked for before any SetHashLimit call.
    public SplineD() { _hashPositions = new Dictionary<SplineKey, SplinePointD>(_hashLimit); }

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

    public void SetEpsilon(double value) { _epsilon = value; }

    /// <summary>Sets the cache size that triggers clearing (0 keeps the limit) and replaces the cache with an empty one.</summary>
    public void SetHashLimit(int limit)
    {
        // Refused before anything changes: a negative limit kept would clear the cache at every sample.
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (limit != 0) _hashLimit = limit;
        _hashPositions = new Dictionary<SplineKey, SplinePointD>(_hashLimit);
    }

    /// <summary>In regular mode only the coarsest grid is used.</summary>
    public bool Regular
    {
        get => _isRegular;
        set
        {
            _isRegular = value;
            _maxStepLevel = value ? 1 : 5;
        }
    }

    Vector3D Sample(double jd) => (CalcVal ?? throw new InvalidOperationException("CalcVal is not set"))(jd);

    SplinePointD FindSplinePoint(long ijd)
    {
        var key = new SplineKey(ijd, _stepLevel);
        if (_hashPositions.TryGetValue(key, out var node)) return node;
        if (_hashPositions.Count > _hashLimit) _hashPositions.Clear();
        node = new SplinePointD { val = Sample(_lastStep * ijd), dir = Vector3D.zero, quality = NodeQuality.Unknown };
        _hashPositions.Add(key, node);
        return node;
    }

    void SetNodeQuality(long ijd, NodeQuality v)
    {
        var key = new SplineKey(ijd, _stepLevel);
        if (!_hashPositions.TryGetValue(key, out var node)) return;
        node.quality = v;
        _hashPositions[key] = node;
    }

    void UpdateNode(long ijd, SplinePointD newValue) => UpdateNodeByKey(new SplineKey(ijd, _stepLevel), newValue);

    void UpdateNodeByKey(SplineKey splineKey, SplinePointD newValue) => _hashPositions[splineKey] = newValue;

    static Vector3D GetHermiteInternal(in SplinePointD t0, in SplinePointD t1, double t, double dt)
    {
        double t2 = t * t, t3 = t2 * t;
        var b = 3 * t2 - 2 * t3;
        return (1 - b) * t0.val + b * t1.val + (t3 - 2 * t2 + t) * dt * t0.dir + (t3 - t2) * dt * t1.dir;
    }

    static double RelativeError(Vector3D v, Vector3D m, double u)
    {
        var ex = Math.Abs((v.x - m.x) / (Math.Abs(v.x) + u));
        var ey = Math.Abs((v.y - m.y) / (Math.Abs(v.y) + u));
        var ez = Math.Abs((v.z - m.z) / (Math.Abs(v.z) + u));
        return Math.Max(ex, Math.Max(ey, ez));
    }

    public Vector3D GetValue(double jd)
    {
        if (_step == 0) return FindSplinePoint(0).val;
        if (!_firstCall && (long)Math.Floor(jd / _lastStep) == _lastSplineN)
            return GetHermiteInternal(_lastSplineT0, _lastSplineT1, jd / _lastStep - _lastSplineN, _lastStep);

        // The segment answers later calls only once its nodes are in: a sample that throws on the way leaves none.
        _firstCall = true;
        _stepLevel = 1;
        _lastStep = _step;
        double t;
        while (true)
        {
            var n = (long)Math.Floor(jd / _lastStep);
            _lastSplineN = n;
            var t0 = FindSplinePoint(n);
            var t1 = FindSplinePoint(n + 1);
            if (t0.dir.sqrMagnitude < ZeroTangentSqr)
            {
                t0.dir = (t1.val - FindSplinePoint(n - 1).val) * 0.5 * (1 / _lastStep);
                UpdateNode(n, t0);
            }
            if (t1.dir.sqrMagnitude < ZeroTangentSqr)
            {
                t1.dir = (FindSplinePoint(n + 2).val - t0.val) * 0.5 * (1 / _lastStep);
                UpdateNode(n + 1, t1);
            }
            _lastSplineT0 = t0;
            _lastSplineT1 = t1;
            t = jd / _lastStep - n;

            if (_isRegular) break;
            if (t0.quality == NodeQuality.Good) break;
            if (t0.quality == NodeQuality.Unknown)
            {
                var m = GetHermiteInternal(t0, t1, 0.5, _lastStep);
                var v = Sample((n + 0.5) * _lastStep);
                if (RelativeError(v, m, _epsilon * 0.001) < _epsilon)
                {
                    t0.quality = NodeQuality.Good;
                    UpdateNode(n, t0);
                    _lastSplineT0 = t0;
                    break;
                }
                t0.quality = NodeQuality.Bad;
                UpdateNode(n, t0);
                _lastSplineT0 = t0;
            }
            // A step halving leaves as it is (infinite) would be halved for good.
            if (_stepLevel + 1 <= _maxStepLevel || _lastStep / 2 >= _maxStep && _lastStep / 2 < _lastStep)
            {
                _stepLevel++;
                _lastStep /= 2;
                continue;
            }
            break;
        }
        _firstCall = false;
        return GetHermiteInternal(_lastSplineT0, _lastSplineT1, t, _lastStep);
    }
}
