using Kelm;
using Platform.Device.Android;
using Platform.Engine;

/// <summary>The vetoable quit.</summary>
public static class ApplicationExtensions
{
    static readonly HashSet<Func<bool>> Checks = new();

    static ApplicationExtensions()
    {
        EngineHost.RegisterRunReset(Checks.Clear);
    }

    public static void AddCanQuitCheck(Func<bool> check) => Checks.Add(check);

    public static void RemoveCanQuitCheck(Func<bool> check) => Checks.Remove(check);

    /// <summary>
    /// Quits when every check agrees; the first check that answers false ends the evaluation and keeps every
    /// check. On quit the set is emptied first, then <see cref="ApplicationQuit.DoQuit"/> runs.
    /// </summary>
    public static void Quit()
    {
        foreach (var check in Checks.ToArray())
            if (!check()) return;
        Checks.Clear();
        ApplicationQuit.DoQuit();
    }
}

public static class ApplicationQuit
{
    /// <summary>Moves the task to the back, as the platform quits on Android; the process keeps running.</summary>
    public static void DoQuit()
    {
        using var activity = JavaHelper.CurrentActivity;
        activity.Call<bool>("moveTaskToBack", true);
    }
}
