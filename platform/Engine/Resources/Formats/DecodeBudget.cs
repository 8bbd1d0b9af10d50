namespace Platform.Engine.ResourceFormats;

/// <summary>What a decode may build, counted as its records are read.</summary>
public enum Budgeted { Meshes, Vertices, Indices, SceneObjects, Components, Values, Pixels }

/// <summary>
/// How many objects the resource readers may build from one file, and from all the files of one bundle together.
/// A reader takes from the budget before it makes what a record asks for, so a decode costs what the budget allows
/// whatever size its file has; past the budget the file is refused with <see cref="InvalidDataException"/>.
/// </summary>
/// <remarks>
/// Sized from the largest shipped content with room to grow (measured over assets/Resources and assets/Server):
/// the largest mesh file, a 2,000-piece container, holds 2,000 meshes with 139,872 vertices and 255,744 indices
/// (the largest single mesh, a statue, 9,502 vertices and 57,000 indices); the largest template, its own, 2,001
/// objects with 4,000 components and 8,000 authored values; the largest material 6 values; the largest picture
/// 1024 × 1024 pixels. A file may take 8 to 16 times that, a bundle twice a file (pixels: one texture of the largest
/// side a texture file may have per file).
/// </remarks>
public sealed class DecodeBudget
{
    static readonly long[] PerFile =
    [
        16_384,             // meshes
        2L << 20,           // vertices
        4L << 20,           // indices
        16_384,             // scene objects
        32_768,             // components
        131_072,            // authored values: members, list items, material entries
        (long)TextureFormat.MaxSide * TextureFormat.MaxSide, // pixels
    ];

    /// <summary>
    /// Tokens of one JSON resource file (names, values, brackets), counted before it is parsed: the largest shipped one,
    /// a container's template, has 82,014.
    /// </summary>
    public const int MaxJsonTokens = 1 << 20;

    /// <summary>A bundle holds everything its files take, for its life: twice what one file may take.</summary>
    const int BundleFactor = 2;

    readonly long[] _limits;
    readonly long[] _taken = new long[PerFile.Length];
    readonly DecodeBudget? _whole;
    readonly Action? _reclaim;

    DecodeBudget(long[] limits, DecodeBudget? whole, Action? reclaim = null)
    {
        _limits = limits;
        _whole = whole;
        _reclaim = reclaim;
    }

    /// <summary>What one file may build, decoded on its own.</summary>
    public static DecodeBudget ForFile() => new(PerFile, null);

    /// <summary>
    /// What all the files of one bundle may build together; each file takes from it through <see cref="ForFileOf"/>.
    /// <paramref name="reclaim"/>, run before a take past it is refused, gives back the shares of what is no longer kept.
    /// </summary>
    public static DecodeBudget ForBundle(Action? reclaim = null) => new(PerFile.Select(n => n * BundleFactor).ToArray(), null, reclaim);

    /// <summary>One file's budget that takes from this bundle's as well.</summary>
    public DecodeBudget ForFileOf() => new(PerFile, this);

    /// <summary>The most one file may build of <paramref name="kind"/>.</summary>
    public static long FileLimit(Budgeted kind) => PerFile[(int)kind];

    /// <summary>The most the files of one bundle may build of <paramref name="kind"/> together.</summary>
    public static long BundleLimit(Budgeted kind) => PerFile[(int)kind] * BundleFactor;

    /// <summary>Takes <paramref name="count"/> of <paramref name="kind"/> before they are made; past the budget, throws.</summary>
    public void Take(Budgeted kind, long count)
    {
        if (count < 0) throw new InvalidDataException($"a negative count of {kind}");
        int k = (int)kind;
        if (count > _limits[k] - _taken[k]) throw new InvalidDataException($"more {kind} than the {_limits[k]} a file may build");
        if (_whole is not null && count > _whole._limits[k] - _whole._taken[k] && !_whole.Reclaimed(k, count))
            throw new InvalidDataException($"more {kind} than the {_whole._limits[k]} a bundle may build");
        _taken[k] += count;
        if (_whole is not null) _whole._taken[k] += count;
    }

    bool Reclaimed(int kind, long count)
    {
        _reclaim?.Invoke();
        return count <= _limits[kind] - _taken[kind];
    }

    /// <summary>What is taken of <paramref name="kind"/> so far.</summary>
    internal long TakenOf(Budgeted kind) => _taken[(int)kind];

    /// <summary>Gives back to the bundle what this file took: its decode failed, so nothing of it is kept.</summary>
    public void Release()
    {
        if (_whole is null) return;
        for (int k = 0; k < _taken.Length; k++) _whole._taken[k] -= _taken[k];
        Array.Clear(_taken);
    }
}
