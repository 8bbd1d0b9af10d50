using Platform.Engine;

namespace Platform.Navigation;

public enum GraphTransitionKind
{
    /// <summary>Pushed on the source's stack container.</summary>
    Push,
    /// <summary>Presented modally over the source.</summary>
    Present,
    /// <summary>Shown over the source, replacing it visually; the source stays beneath.</summary>
    Show,
}

/// <summary>
/// One edge of the navigation graph: from a source screen (an instance, or any screen whose object has this name,
/// as clones of a template do) with an identifier (or a trigger name) to a destination: a template object, a
/// registered screen template by key, or a screen already in a scene (kept inactive there until shown).
/// </summary>
public sealed record GraphEdge(string Source, string Identifier, GraphTransitionKind Kind)
{
    public ScreenController? SourceInstance { get; init; }
    public SceneObject? DestinationTemplate { get; init; }
    public string? DestinationKey { get; init; }
    public ScreenController? DestinationInstance { get; init; }
    public bool Animated { get; init; } = true;
    public TransitionSequence? Sequence { get; init; }
}

/// <summary>A graph transition under way: its edge, its source and the destination screen it made or found.</summary>
public sealed class GraphTransition
{
    internal GraphTransition(GraphEdge edge, ScreenController source, ScreenController destination)
    {
        Edge = edge; Source = source; Destination = destination;
    }

    public GraphEdge Edge { get; }
    public string Identifier => Edge.Identifier;
    public ScreenController Source { get; }
    public ScreenController Destination { get; }
}

/// <summary>
/// The edges of one run, looked up by source and identifier; an instance source wins over a name. One edge per source
/// and identifier: a later one replaces it.
/// </summary>
public sealed class NavigationGraph
{
    readonly List<GraphEdge> _edges = new();

    public IReadOnlyList<GraphEdge> Edges { get { PruneGone(); return _edges; } }

    // An edge from or to a screen instance that is gone can never be taken: it would hold that screen, and a scene
    // built again and again would pile its edges up.
    void PruneGone() => _edges.RemoveAll(e =>
        e.SourceInstance is { } from && !EngineObject.Exists(from) || e.DestinationInstance is { } to && !EngineObject.Exists(to));

    public void Add(GraphEdge edge)
    {
        ArgumentNullException.ThrowIfNull(edge);
        ArgumentException.ThrowIfNullOrEmpty(edge.Identifier);
        int destinations = (edge.DestinationTemplate is null ? 0 : 1) + (edge.DestinationKey is null ? 0 : 1) + (edge.DestinationInstance is null ? 0 : 1);
        if (destinations != 1) throw new ArgumentException("an edge names exactly one destination", nameof(edge));
        PruneGone();
        // A new edge of a source and identifier replaces the old one: a scene built again links its own screens, and
        // the lookup would keep finding the first, whose screens went with the old scene.
        int same = _edges.FindIndex(e => e.Identifier == edge.Identifier && (edge.SourceInstance is null
            ? e.SourceInstance is null && e.Source == edge.Source
            : ReferenceEquals(e.SourceInstance, edge.SourceInstance)));
        if (same >= 0) _edges[same] = edge;
        else _edges.Add(edge);
    }

    public void Clear() => _edges.Clear();

    public GraphEdge? Find(ScreenController source, string identifier)
    {
        GraphEdge? byName = null;
        foreach (var e in _edges)
        {
            if (e.Identifier != identifier) continue;
            if (e.SourceInstance is not null) { if (ReferenceEquals(e.SourceInstance, source)) return e; continue; }
            if (byName is null && e.Source == source.Name) byName = e;
        }
        return byName;
    }
}
