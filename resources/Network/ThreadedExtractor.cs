/*
 * Runs an extraction on a background thread and polls for its end from a task on the main thread.
 * Extract creates the shared runner component when none exists and starts Run on it; Run builds
 * the extractor, whose constructor starts the thread at once. The worker writes its message and
 * result first and sets the done flag last, and the polling task reads the result only after
 * seeing that flag. The runner's Waiting list holds callers not yet answered, so that destroying
 * the runner still answers them.
 */
using System.Collections;
using Platform.Engine;

/// <summary>
/// One archive extraction on a thread of its own, its result handed to the caller on the main thread. This
/// build has no archive reader: every extraction ends with <see cref="ExtractResult.ErrorUndefined"/>.
/// </summary>
public sealed class ThreadedExtractor
{
    public enum ExtractMode
    {
        FileMode = 0,
        FolderMode = 1,
    }

    public enum ExtractResult
    {
        /// <summary>
        /// Matches the initial value of the result field, so a read before the worker has finished
        /// an attempt gives NotReady.
        /// </summary>
        NotReady = 0,
        Extracted = 1,
        ErrorBadArchive = 2,
        ErrorUndefined = 3,
    }

    public const string NoReaderMessage = "Turn ON Zip in ThirdPartySettings to use it";

    /// <summary>Runs the extraction tasks; a caller still waiting when it goes away hears ErrorUndefined.</summary>
    public sealed class ThreadedExtractorRunner : Component
    {
        internal readonly List<Action> Waiting = new();

        public override void OnDestroyed()
        {
            // Iterates over a copy because each report removes its own entry from Waiting, which
            // would break a loop over the live list.
            foreach (var report in Waiting.ToArray())
            {
                // Each waiting caller hears its end, whatever the one before it does.
                try { report(); }
                catch (Exception e)
                {
                    Log.Error("ThreadedExtractor: an answer failed: " + e.Message);
                    Log.Exception(e);
                }
            }
            Waiting.Clear();
        }
    }

    static ThreadedExtractorRunner? _instance;

    static ThreadedExtractor() => EngineHost.RegisterRunReset(() => _instance = null);

    /// <summary>
    /// Written last by the worker; being volatile, a true seen on the main thread guarantees that
    /// the result and message written before it are visible too.
    /// </summary>
    volatile bool _isDone;
    volatile string? _errorString;
    volatile int _result;

    public string? ErrorString => _errorString;

    public ExtractResult result => (ExtractResult)_result;

    public bool IsDone => _isDone;

    public ThreadedExtractor(string srcPath, string dstPath, ExtractMode mode)
    {
        var worker = new Thread(() => Work(srcPath, dstPath, mode)) { IsBackground = true, Name = "ThreadedExtractor" };
        worker.Start();
    }

    public static void Extract(string srcPath, string dstPath, ExtractMode mode, Action<ExtractResult>? onFinish)
    {
        // Exists also catches a runner that was destroyed while the static field still refers to
        // it.
        if (!EngineObject.Exists(_instance))
            _instance = new SceneObject("Extractor") { Flags = ObjectFlags.NotSaved }.AddComponent<ThreadedExtractorRunner>();
        _instance!.StartTask(Run(_instance, srcPath, dstPath, mode, onFinish));
    }

    public IEnumerator WaitForComplete()
    {
        while (!_isDone) yield return null;
    }

    public static void SetNoBackupFlag(string dstPath) { }

    static IEnumerator Run(ThreadedExtractorRunner runner, string srcPath, string dstPath, ExtractMode mode, Action<ExtractResult>? onFinish)
    {
        var extractor = new ThreadedExtractor(srcPath, dstPath, mode);
        bool reported = false;
        void Report(ExtractResult outcome)
        {
            if (reported) return;
            // Set before the callback runs, so a callback that destroys the runner cannot cause a
            // second answer.
            reported = true;
            runner.Waiting.Remove(Torn);
            onFinish?.Invoke(outcome);
        }
        void Torn() => Report(ExtractResult.ErrorUndefined);
        // Must come before the first yield: from there on the runner can be destroyed while this
        // caller waits.
        runner.Waiting.Add(Torn);
        yield return runner.StartTask(extractor.WaitForComplete());
        Report(extractor.result);
    }

    void Work(string srcPath, string dstPath, ExtractMode mode)
    {
        Attempt(srcPath, dstPath, mode);
        if (result == ExtractResult.ErrorUndefined) Attempt(srcPath, dstPath, mode);
        _isDone = true;
    }

    void Attempt(string srcPath, string dstPath, ExtractMode mode)
    {
        try
        {
            if (mode == ExtractMode.FileMode) ExtractFile(srcPath, dstPath);
            else ExtractFolder(srcPath, dstPath);
            _result = (int)ExtractResult.Extracted;
        }
        catch (NotSupportedException e)
        {
            _errorString = e.Message;
            _result = (int)ExtractResult.ErrorUndefined;
            Log.Info("ThreadedExtractor.ThreadedExtractor exception: " + e.Message);
        }
    }

    static void ExtractFile(string srcPath, string dstPath) => throw new NotSupportedException(NoReaderMessage);

    static void ExtractFolder(string srcPath, string dstPath) => throw new NotSupportedException(NoReaderMessage);
}
