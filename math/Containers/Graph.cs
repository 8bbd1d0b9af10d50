using System.Text;

namespace Kelm.MathLib;

/// <summary>A directed graph as a vertex list and an arc list; arcs run from their first to their second vertex.</summary>
public class Graph<T>
{
    public List<T> vertices;
    public List<(T, T)> arcs;

    public Graph(int n)
    {
        vertices = new List<T>(n);
        arcs = new List<(T, T)>();
    }

    /// <summary>Uses the given list itself as the vertex list.</summary>
    public Graph(List<T> vertices)
    {
        this.vertices = vertices;
        arcs = new List<(T, T)>();
    }

    public Graph(List<T> vertices, List<(T, T)> arcs)
    {
        this.vertices = vertices;
        this.arcs = arcs;
    }

    /// <summary>Collects the vertices in the order of their first appearance in the arcs.</summary>
    public Graph(List<(T, T)> arcs)
    {
        this.arcs = arcs;
        vertices = new List<T>();
        // A set beside the list: asking the list itself would cost the square of the arcs.
        var seen = new HashSet<T>(EqualityComparer<T>.Default);
        foreach (var (a, b) in arcs)
        {
            if (seen.Add(a)) vertices.Add(a);
            if (seen.Add(b)) vertices.Add(b);
        }
    }

    /// <summary>
    /// Successors for a positive direction, predecessors for a negative one, both (in arc order) for 0. Vertices are
    /// matched by equality, as the vertex list matches them: an order would join strings a culture collates alike,
    /// and fail for a type that has none.
    /// </summary>
    public List<T> Neighbour(T vertex, int directionTo)
    {
        var cmp = EqualityComparer<T>.Default;
        var result = new List<T>();
        foreach (var (a, b) in arcs)
        {
            if (directionTo >= 0 && cmp.Equals(a, vertex)) result.Add(b);
            if (directionTo <= 0 && cmp.Equals(b, vertex)) result.Add(a);
        }
        return result;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("[Graph]\n").Append("vertices:\n");
        foreach (var v in vertices) sb.Append(v).Append('\n');
        sb.Append("arcs:\n");
        foreach (var (a, b) in arcs) sb.Append(a).Append(" <-> ").Append(b).Append('\n');
        return sb.ToString();
    }
}
