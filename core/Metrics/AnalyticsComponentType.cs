namespace Kelm.Metrics;

/// <summary>The kind of an analytics back end; filters decide by it.</summary>
public enum AnalyticsComponentType
{
    Google = 0,
    Flurry = 1,
    Debug = 2,
}
