namespace Kelm;

/// <summary>Completions waiting on a text id; a request that finds some already waiting joins them instead of loading again.</summary>
public class CompletionList<TArg>
{
    readonly Dictionary<string, List<Action<TArg?>>> pathToCompletionList = new(StringComparer.Ordinal);

    public bool HasCompletions(string? path) => path is not null && pathToCompletionList.ContainsKey(path);

    public void AddCompletion(string? path, Action<TArg?>? completion)
    {
        if (path is null || completion is null) return;
        if (!pathToCompletionList.TryGetValue(path, out var list)) pathToCompletionList[path] = list = new();
        list.Add(completion);
    }

    public List<Action<TArg?>>? GetAndClearCompletions(string? path) =>
        path is not null && pathToCompletionList.Remove(path, out var list) ? list : null;
}
