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
    /// Quits when every check agrees; the first check that answers false, or throws (logged), ends the evaluation and
    /// keeps every check. On quit the set is emptied first, then <see cref="ApplicationQuit.DoQuit"/> runs.
    /// </summary>
    public static void Quit()
    {
        foreach (var check in Checks.ToArray())
            if (!Agrees(check)) return;
        Checks.Clear();
        ApplicationQuit.DoQuit();
    }

    // A check that fails cannot have agreed: the app stays, and the back key's frame goes on.
    static bool Agrees(Func<bool> check)
    {
        try { return check(); }
        catch (Exception e)
        {
            Log.Error("ApplicationExtensions.Quit: a quit check failed: " + e.Message);
            return false;
        }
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
