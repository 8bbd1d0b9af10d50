using Platform.Engine;

namespace Kelm.MathLib;

public static class ListExtension
{
    /// <summary>
    /// Forward Fisher–Yates shuffle in place. Draws from the run's shared engine generator, so calls made close
    /// together are not correlated and a seeded run repeats its shuffles.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var random = EngineRandomStatic.Shared;
        for (int i = 0; i != list.Count; i++)
        {
            int k = random.Range(0, list.Count - i);
            (list[i], list[i + k]) = (list[i + k], list[i]);
        }
    }
}
