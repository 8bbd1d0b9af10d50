/*
 * Gathers callbacks from many components into one static list, each line stamped with the frame
 * count at the time, so a test can compare order and timing across objects as one array. Probe
 * writes the lines and tests collect them with Take. The list outlives a single test, so it has to
 * be cleared between them.
 */
namespace Platform.Engine.Tests.Core;

/// <summary>One shared record of callbacks across components, so their relative order shows.</summary>
static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add($"{line}@{Time.FrameCount}");
    /// <summary>
    /// Copies before clearing, so the next call returns only lines added after this one.
    /// </summary>
    public static string[] Take() { var a = Lines.ToArray(); Lines.Clear(); return a; }
}

/// <summary>Writes every lifecycle callback to the journal as "tag.callback@frame".</summary>
class Probe : Component
{
    public string Tag = "?";
    /// <summary>
    /// The tag is read before the first line is written, and replaces any tag set before creation.
    /// </summary>
    public override void OnCreate() { Tag = Name; Journal.Add($"{Tag}.create"); }
    public override void OnEnabled() => Journal.Add($"{Tag}.enable");
    public override void OnStart() => Journal.Add($"{Tag}.start");
    public override void OnUpdate() => Journal.Add($"{Tag}.update");
    public override void OnLateUpdate() => Journal.Add($"{Tag}.late");
    public override void OnDisabled() => Journal.Add($"{Tag}.disable");
    public override void OnDestroyed() => Journal.Add($"{Tag}.destroy");
    public override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}.pause({paused})");
    public override void OnApplicationFocus(bool focused) => Journal.Add($"{Tag}.focus({focused})");
    public override void OnApplicationQuit() => Journal.Add($"{Tag}.quit");
}
