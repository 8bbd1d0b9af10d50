namespace Kelm;

/// <summary>
/// The system search index. Android offers none here: indexing is unavailable and every request completes at
/// once with failure.
/// </summary>
public sealed class Spotlight : Singleton<Spotlight>
{
    public delegate void OnIndexActionComplete(bool status);

    /// <summary>A text in one language, or texts by language code.</summary>
    public sealed class LocalizedAttribute
    {
        public LocalizedAttribute(string name) { Name = name; }
        public LocalizedAttribute(Dictionary<string, string> names) { Names = names; }

        public string? Name { get; }
        public Dictionary<string, string>? Names { get; }
    }

    /// <summary>One entry for the index.</summary>
    public sealed class Item
    {
        /// <summary>An item in the app's own domain: its bundle id followed by ".searchobjects".</summary>
        public Item(string identifier) : this(identifier, Versions.BundleId + ".searchobjects") { }

        public Item(string identifier, string domain)
        {
            Identifier = identifier;
            Domain = domain;
        }

        public string Identifier { get; set; }
        public string Domain { get; set; }
        public LocalizedAttribute? name { get; set; }
        public LocalizedAttribute? description { get; set; }
        public LocalizedAttribute[]? alternateNames { get; set; }
        public LocalizedAttribute[]? keywords { get; set; }
        public string? thumbnailPath { get; set; }
    }

    OnIndexActionComplete? currentCompletion;

    public bool IsBusy { get; private set; }

    public bool IsIndexingAvailable => false;

    public void IndexItems(Item[] items, OnIndexActionComplete? completion) => completion?.Invoke(false);

    public void DeleteAllItems(OnIndexActionComplete? completion) => completion?.Invoke(false);

    public void DeleteItems(string[] identifiers, OnIndexActionComplete? completion) => completion?.Invoke(false);

    public bool CheckAvailability(OnIndexActionComplete? completion)
    {
        completion?.Invoke(false);
        return false;
    }

    /// <summary>The platform's completion entry: ends the busy state and calls the pending completion once.</summary>
    public static void OnActionComplete(bool status)
    {
        if (!HasInstance || IsDestroyed || Instance is not { } spotlight) return;
        spotlight.IsBusy = false;
        var completion = spotlight.currentCompletion;
        spotlight.currentCompletion = null;
        completion?.Invoke(status);
    }
}
