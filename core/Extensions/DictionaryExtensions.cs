public static class DictionaryExtensions
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>; never inserts.</summary>
    public static TValue GetOrElse<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary.TryGetValue(key, out var value) ? value : defaultValue;
    }
}
