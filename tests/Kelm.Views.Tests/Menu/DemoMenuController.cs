/*
 * Plays the application that menu rows talk to: a row reads its state here and reports taps and
 * new values, and a test inspects the call log or the dictionaries afterwards. Setters log first
 * and then store, so later reads see the new value. One lock guards the call log and the
 * allow-list; the settings dictionaries and View are used without it.
 */
using System.Globalization;
using Kelm.Interface.Menu;
using Kelm.MathLib;

namespace Kelm.Interface.Tests.Menu;

/// <summary>
/// The app side of the menu for the tests: it keeps the settings, answers visibility, enabled state and separators per
/// name, records every call it receives ("PerformAction OpenList ABOUT", "SetBoolean Sound False", …), opens a list
/// for "OpenList" and scrolls for "ScrollToRow". Web navigations are decided from an allow-list safe to read from any thread.
/// </summary>
public sealed class DemoMenuController : IMenuController
{
    readonly object _gate = new();
    readonly List<string> _calls = new();
    readonly List<string> _allowedPrefixes = new();

    /// <summary>
    /// While this is null, "OpenList" and "ScrollToRow" are recorded but nothing moves.
    /// </summary>
    public NewMenuView? View;
    public readonly Dictionary<string, bool> Booleans = new() { ["Sound"] = true, ["Hints"] = false };
    public readonly Dictionary<string, float> Floats = new() { ["Volume"] = 0.5f };
    public readonly Dictionary<string, FloatRange> Ranges = new() { ["Hours"] = new FloatRange(0.25f, 0.5f) };
    public readonly Dictionary<string, string> Strings = new()
    {
        ["Language"] = "English", ["LanguageComment"] = "Device language", ["Location"] = "Lisbon",
        ["LocationComment"] = "From the device", ["ReminderAlert"] = "Every day at 18:00", ["Units"] = "metric",
    };
    public readonly HashSet<string> Hidden = new();
    public readonly HashSet<string> Disabled = new();
    /// <summary>
    /// A name not listed here yields null from ItemHasSeparator, which is a different answer from
    /// false.
    /// </summary>
    public readonly Dictionary<string, bool> Separators = new();
    /// <summary>
    /// When set, it decides web navigations instead of the allow-list, and it is called outside the
    /// lock.
    /// </summary>
    public Func<string, bool>? ResultAction;

    public event Action? OrientationChanged;

    /// <summary>
    /// Returns a copy taken under the lock, so a test can walk through it while more calls are
    /// being recorded.
    /// </summary>
    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }
    public void ClearCalls() { lock (_gate) _calls.Clear(); }

    void Record(string call) { lock (_gate) _calls.Add(call); }

    /// <summary>Lets web rows load addresses that start with the prefix.</summary>
    public void Allow(string prefix) { lock (_gate) _allowedPrefixes.Add(prefix); }

    public void RaiseOrientationChanged() => OrientationChanged?.Invoke();
    /// <summary>
    /// Lets a test see whether rows have unsubscribed; an event without listeners is null and
    /// counts as 0.
    /// </summary>
    public int OrientationListeners => OrientationChanged?.GetInvocationList().Length ?? 0;

    public bool IsItemEnabled(string name) => !Disabled.Contains(name);
    public bool IsItemVisible(string name) => !Hidden.Contains(name);
    public bool? ItemHasSeparator(string name) => Separators.TryGetValue(name, out var s) ? s : null;
    public void PlayClick() => Record("click");

    public void PerformAction(string name, string? parameter)
    {
        // Recorded before acting, so calls caused by opening a list come after it in the log. A
        // null parameter leaves a trailing blank.
        Record("PerformAction " + name + " " + parameter);
        if (name == "OpenList" && parameter is not null) View?.OpenItem(parameter, null, false, true, null);
        // With a View set, the parameter must be a whole number or parsing throws; without one it
        // is not parsed at all.
        if (name == "ScrollToRow") View?.ScrollToRow(int.Parse(parameter!, CultureInfo.InvariantCulture));
    }

    public bool PerformResultAction(string name, string parameter)
    {
        Record("PerformResultAction " + name + " " + parameter);
        if (ResultAction is { } decide) return decide(parameter);
        // With no prefix allowed, every address is refused.
        lock (_gate) return _allowedPrefixes.Exists(p => parameter.StartsWith(p, StringComparison.Ordinal));
    }

    /// <summary>
    /// Unknown names do not fail: the getters fall back to false, null, 0 or an empty range.
    /// </summary>
    public bool GetBoolean(string name) => Booleans.GetValueOrDefault(name);
    public void SetBoolean(string name, bool value) { Record("SetBoolean " + name + " " + value); Booleans[name] = value; }
    public string? GetString(string name) => Strings.GetValueOrDefault(name);
    public void SetString(string name, string value) { Record("SetString " + name + " " + value); Strings[name] = value; }
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    /// <summary>
    /// The invariant culture keeps the logged number the same whatever the machine's language.
    /// </summary>
    public void SetFloat(string name, float value) { Record("SetFloat " + name + " " + value.ToString(CultureInfo.InvariantCulture)); Floats[name] = value; }
    public FloatRange GetFloatRange(string name) => Ranges.GetValueOrDefault(name);
    /// <summary>
    /// Only the name is logged; a test that needs the new range reads it from Ranges.
    /// </summary>
    public void SetFloatRange(string name, FloatRange value) { Record("SetFloatRange " + name); Ranges[name] = value; }

    public float DefaultItemHeight => 56f;
    public float DefaultSectionHeaderHeight => 0f;
    public bool UseDefaultRootTitleBar => true;
    public string GetMenuSectionHeaderPath => MenuTemplates.SectionHeader;
}
