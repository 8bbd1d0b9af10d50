namespace Kelm.MathLib;

public interface ICacheData<O, T, R>
{
    R CachedData(O obj, T param);
    R Data(O obj, T param);
    bool IsNew(O obj, T param);
}

/// <summary>
/// Remembers one result, for one parameter. The object is not compared, so one cache serves one object.
/// </summary>
public class Cache<O, T, R> : ICacheData<O, T, R>
{
    T eqParam = default!;
    readonly Func<O, T, R> func;
    R result = default!;
    bool hasResult;

    public Cache(Func<O, T, R> func) { this.func = func; }

    public R CachedData(O obj, T param)
    {
        if (hasResult && EqualityComparer<T>.Default.Equals(param, eqParam)) return result;
        var r = func(obj, param);
        // Only once there is a result: a throw would leave the old result standing for the parameter that failed.
        eqParam = param;
        result = r;
        hasResult = true;
        return r;
    }

    public R Data(O obj, T param) => func(obj, param);

    /// <summary>Recomputes; true when the result differs from the remembered one, which it then replaces.</summary>
    public bool IsNew(O obj, T param)
    {
        var r = func(obj, param);
        // The remembered result now belongs to this parameter; keeping the old one would hand it out for another.
        var same = EqualityComparer<R>.Default.Equals(r, result);
        eqParam = param;
        result = r;
        hasResult = true;
        return !same;
    }
}

/// <summary>Remembers one result per object, all for one parameter; a new parameter forgets them all.</summary>
public class CacheEx<O, T, R> : ICacheData<O, T, R> where O : notnull
{
    T eqParam = default!;
    readonly Func<O, T, R> func;
    readonly Dictionary<O, R> results = new();

    public CacheEx(Func<O, T, R> func) { this.func = func; }

    public R CachedData(O obj, T param)
    {
        if (!EqualityComparer<T>.Default.Equals(param, eqParam))
        {
            eqParam = param;
            results.Clear();
        }
        if (!results.TryGetValue(obj, out var r))
        {
            r = func(obj, param);
            results.Add(obj, r);
        }
        return r;
    }

    public R Data(O obj, T param) => func(obj, param);

    public bool IsNew(O obj, T param)
    {
        var r = func(obj, param);
        var same = results.TryGetValue(obj, out var old) && EqualityComparer<R>.Default.Equals(old, r);
        if (!EqualityComparer<T>.Default.Equals(param, eqParam))
        {
            // The map holds results of one parameter only; a result for another one replaces them all.
            eqParam = param;
            results.Clear();
        }
        results[obj] = r;
        return !same;
    }

    public void Invalidate() => results.Clear();
}
