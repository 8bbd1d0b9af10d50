using System.Diagnostics;

namespace TestKit.Fuzz;

/// <summary>
/// Feeds damaged inputs to one decoder of outside data and holds it to its contract: each input is decoded or refused
/// with the decoder's documented failure, within a time limit and an allocation budget of
/// <see cref="PerByte"/> × the input's length + <see cref="FixedBytes"/> (+ what the case allows for what the input
/// rightly declares), or, with a <see cref="CostFactor"/>, that factor times what the undamaged originals measurably
/// cost for their <see cref="Measure"/> (and, with a <see cref="TimeFactor"/>, in time). Case n of a seed is made from
/// its own generator, so it can be replayed alone: FUZZ_REPLAY=decoder/seed/case runs that case of that decoder (of
/// any seed, and past the table's count too), with the originals that set its budget's scale and nothing else. A failure
/// names the seed, the case, a file holding the input and the command that replays it; the case about to run is written
/// to <see cref="RunningFile"/> first (with its name in a ".case" file beside it), so that a crash of the whole host
/// still leaves both; they are deleted when the decoder's run ends clean.
/// </summary>
public sealed class DecoderFuzz
{
    /// <summary>Every decoder a test fuzzes: a replay naming another is refused, as it would run nothing.</summary>
    public static readonly IReadOnlySet<string> Decoders = new HashSet<string>(StringComparer.Ordinal)
    {
        "bundle", "catalog", "clip", "data asset format", "dds texture", "Json", "JSONNode", "material", "material format",
        "mesh", "mesh format", "news view", "notices", "picture", "pvr texture", "rating rules", "remote config",
        "resource pipe", "tagged text", "template", "template format", "texture png", "valid png", "work item",
    };

    /// <summary>The decoders whose tests feed them named inputs alone (<see cref="Special"/>, <see cref="Original"/>): no case of theirs replays.</summary>
    public static readonly IReadOnlySet<string> WithoutNumberedCases = new HashSet<string>(StringComparer.Ordinal) { "resource pipe", "valid png" };

    public DecoderFuzz(string decoder, int seed)
    {
        if (!Decoders.Contains(decoder)) throw new ArgumentException($"'{decoder}' is no decoder of {nameof(Decoders)}: a replay of it would be refused", nameof(decoder));
        Decoder = decoder;
        _replay = ReplaySwitch.Fuzz.Read();
        if (_replay is not null && _replay.Text("decoder") != decoder) _skipped = true;
        Seed = _caseSeed = _replay is not null && !_skipped ? _replay.Int("seed") : seed;
        FreshSeed = _replay is null ? FreshSeeds.One("fuzz " + decoder) : null;
        _command = ReplaySwitch.Here();
    }

    public string Decoder { get; }
    /// <summary>The table's seed (or the replay's).</summary>
    public int Seed { get; }

    /// <summary>A seed drawn from the commit under test: some cases of it run after the table's (none in a replay or without git).</summary>
    public int? FreshSeed { get; }

    /// <summary>The seed of the case running now.</summary>
    int _caseSeed;

    /// <summary>How many cases of <see cref="FreshSeed"/> run beside a table of <paramref name="cases"/>: a fifth, at least three.</summary>
    public static int FreshCases(int cases) => Math.Max(3, cases / 5);

    readonly ReplaySwitch.Case? _replay;
    /// <summary>A replay of another decoder: nothing of this one runs.</summary>
    readonly bool _skipped;
    readonly (string Project, string Filter)? _command;

    /// <summary>The line that runs case <paramref name="number"/> of this seed alone.</summary>
    public string ReplayCommand(int number)
    {
        var value = $"{Decoder}/{_caseSeed}/{number}";
        return _command is var (project, filter) ? ReplaySwitch.Fuzz.Command(value, project, filter) : ReplaySwitch.Fuzz.Command(value);
    }

    public double PerByte { get; init; } = 4;
    public long FixedBytes { get; init; } = 1 << 20;

    /// <summary>Generous, for a loaded machine: only a hang (or a decoder gone quadratic) passes it.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The failures the decoder documents for bad input; any other exception is a fault.</summary>
    public Func<Exception, bool> Documented { get; init; } = _ => false;

    /// <summary>Frees a decoder stuck past the time limit (opens the other end of a pipe, say), so the run can end.</summary>
    public Action<byte[]>? Unblock { get; init; }

    /// <summary>
    /// When set, the budget of an input is this many times what the costliest undamaged original cost for each unit of
    /// its <see cref="Measure"/>, times the input's measure, plus <see cref="FixedBytes"/> and the case's allowance: the
    /// originals, decoded first, set the scale (those of a measure under 4 KiB only when no other is given, as what
    /// any decode costs outweighs their size); their own cost has no budget.
    /// </summary>
    public double CostFactor { get; init; }

    /// <summary>What an input's cost scales with: its length unless told (what an archive's directory says it inflates to, say).</summary>
    public Func<byte[], long> Measure { get; init; } = b => b.Length;

    /// <summary>
    /// When set (with <see cref="CostFactor"/>), an input's time is held too: at most this many times what the costliest
    /// undamaged original took for each unit of its <see cref="Measure"/>, times the input's measure, plus
    /// <see cref="FixedTime"/>, for work the allocations do not see (a native decoder's, say). Time is the decoding
    /// thread's CPU time, so a machine busy with other work lends it nothing; the budget is wide, and a case over it is
    /// decoded twice more with its fastest run counting, so that a collection or a cold cache is no fault.
    /// </summary>
    public double TimeFactor { get; init; }

    /// <summary>What any case may take on top of its scaled time: a collection or a first call's compiling.</summary>
    public TimeSpan FixedTime { get; init; } = TimeSpan.FromMilliseconds(200);

    double _costPerUnit, _smallCostPerUnit, _secondsPerUnit, _smallSecondsPerUnit;
    const long SmallMeasure = 4 << 10;

    double Scale => _costPerUnit > 0 ? _costPerUnit : _smallCostPerUnit;
    double TimeScale => _secondsPerUnit > 0 ? _secondsPerUnit : _smallSecondsPerUnit;

    public static string InputFolder => Path.Combine(Path.GetTempPath(), "fuzz-inputs");

    /// <summary>Where the case about to run is written (its name in the same path with ".case").</summary>
    public string RunningFile => Path.Combine(InputFolder, $"running-{Safe(Decoder)}-{Seed}.bin");

    static string Safe(string name) => string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-'));

    public int Decoded { get; private set; }
    public int Refused { get; private set; }
    public IReadOnlyList<string> Failures => _failures;
    readonly List<string> _failures = [];
    bool _hung;

    /// <summary>The generator of case <paramref name="number"/> of <paramref name="seed"/>.</summary>
    static Random CaseRandom(int seed, int number) => new(unchecked(seed * 100_003 + number * 7919 + 1));

    /// <summary>
    /// Cases 0 … <paramref name="cases"/>-1: each made by <paramref name="make"/> from its own generator and decoded by
    /// <paramref name="decode"/> (true: decoded, false: refused without throwing), then <see cref="FreshCases"/> of
    /// <see cref="FreshSeed"/>. <paramref name="allowance"/> adds to the budget of an input what it may rightly cost
    /// beyond its length (the pixels its header declares, say).
    /// </summary>
    public void Run(int cases, Func<Random, byte[]> make, Func<byte[], bool> decode, Func<byte[], long>? allowance = null)
    {
        foreach (var (seed, n) in Numbers(cases))
        {
            if (_hung) break;
            _caseSeed = seed;
            byte[] input;
            try { input = make(CaseRandom(seed, n)); }
            catch (Exception e) { _failures.Add($"{Name(n)}: making the input threw {e}"); continue; }
            Check(n, input, decode, allowance?.Invoke(input) ?? 0);
        }
    }

    /// <summary>
    /// The cases of a run whose decoder works on the calling thread (a layout, a service on the engine), each checked by
    /// <paramref name="check"/> with its number and its own generator: those <see cref="Run"/> takes, with no budget. A
    /// case that throws ends the run, naming itself and the line that replays it. The check makes its input, so only the
    /// case's name goes to disk before it runs (a crash of the host still leaves it); it is deleted once the run ends clean.
    /// </summary>
    public void Each(int cases, Action<int, Random> check)
    {
        var named = Path.ChangeExtension(RunningFile, ".case");
        foreach (var (seed, n) in Numbers(cases))
        {
            _caseSeed = seed;
            Directory.CreateDirectory(InputFolder);
            File.WriteAllText(named, $"{Name(n)}; replay: {ReplayCommand(n)}\n");
            try { check(n, CaseRandom(seed, n)); }
            catch (Exception e) { throw new FuzzFailure($"{Name(n)}: {e.GetType().Name}: {e.Message}\n  replay: {ReplayCommand(n)}", e); }
        }
        File.Delete(named);
    }

    /// <summary>Whether a replay runs one case alone: what the table's cases show together is not judged.</summary>
    public bool Replaying => _replay is not null;

    /// <summary>The table's cases and the fresh seed's; the replay's case alone (whatever the table's count); none in a replay of another decoder.</summary>
    IEnumerable<(int Seed, int Number)> Numbers(int cases) =>
        _skipped ? []
        : _replay is { } r ? [(Seed, r.Int("case"))]
        : Enumerable.Range(0, cases).Select(n => (Seed, n))
            .Concat(FreshSeed is { } fresh ? Enumerable.Range(0, FreshCases(cases)).Select(n => (fresh, n)) : []);

    /// <summary>An undamaged input: it must decode, within the same budget.</summary>
    public void Original(string what, byte[] input, Func<byte[], bool> decode, long allowance = 0)
    {
        // A replay needs the originals only for the scale of its case's budget.
        if (_skipped || _replay is not null && CostFactor <= 0) return;
        int failures = _failures.Count, decoded = Decoded;
        long cost = Check(-1, input, decode, allowance, what, original: true);
        if (_failures.Count == failures && Decoded == decoded) _failures.Add($"{Decoder}: the undamaged {what} was refused");
        if (CostFactor > 0)
        {
            long measure = Math.Max(1, Measure(input));
            double perUnit = cost / (double)measure, secondsPerUnit = FastestSeconds(input, decode) / measure;
            if (measure >= SmallMeasure)
            {
                _costPerUnit = Math.Max(_costPerUnit, perUnit);
                _secondsPerUnit = Math.Max(_secondsPerUnit, secondsPerUnit);
            }
            else
            {
                _smallCostPerUnit = Math.Max(_smallCostPerUnit, perUnit);
                _smallSecondsPerUnit = Math.Max(_smallSecondsPerUnit, secondsPerUnit);
            }
        }
    }

    /// <summary>A made input with a name instead of a seed (the largest records a cap allows, say): decoded or refused, within budget.</summary>
    public void Special(string what, byte[] input, Func<byte[], bool> decode, long allowance = 0)
    {
        if (_replay is null) Check(-1, input, decode, allowance, what);
    }

    /// <summary>
    /// As <see cref="Special"/>, and what the decoded result keeps (measured after full collections while it is alive)
    /// is at most <paramref name="heldBudget"/>: the bound on what a document becomes. What reading it costs on the way
    /// is held to <paramref name="transientPerByte"/> more per byte than other inputs are.
    /// </summary>
    public void Holding(string what, byte[] input, Func<byte[], object?> build, long heldBudget, double transientPerByte = 64)
    {
        if (_replay is not null) return;
        object? result = null;
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Check(-1, input, b => (result = build(b)) is not null, (long)(transientPerByte * input.Length), what);
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(result);
        result = null;
        if (held > heldBudget) Fail(-1, input, what, $"holds {held:N0} bytes once decoded, over its budget of {heldBudget:N0}");
    }

    /// <summary>Decodes one input on a thread of its own, so a hang fails the case instead of the run; answers what it allocated.</summary>
    public long Check(int number, byte[] input, Func<byte[], bool> decode, long allowance = 0, string? what = null, bool original = false)
    {
        Directory.CreateDirectory(InputFolder);
        File.WriteAllBytes(RunningFile, input);
        File.WriteAllText(Path.ChangeExtension(RunningFile, ".case"),
            $"{Name(number)}{(what is null ? "" : " (" + what + ")")}{(number < 0 ? "" : "; replay: " + ReplayCommand(number))}\n");
        long allocated = 0;
        bool? outcome = null;
        Exception? thrown = null;
        double seconds = 0;
        var clock = Stopwatch.StartNew();
        bool Decode()
        {
            var worker = new Thread(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                double start = Growth.ThreadCpuMs();
                try { outcome = decode(input); }
                catch (Exception e) { thrown = e; }
                seconds = (Growth.ThreadCpuMs() - start) / 1000;
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }) { IsBackground = true, Name = "fuzz " + Decoder };
            worker.Start();
            if (worker.Join(TimeLimit)) return true;
            Fail(number, input, what, $"still decoding after {TimeLimit.TotalSeconds:0.#} s");
            Unblock?.Invoke(input);
            // One that ends after all lets the other cases run; one that does not ends the run.
            _hung = !worker.Join(TimeSpan.FromSeconds(30));
            return false;
        }
        if (!Decode()) return allocated;
        _lastSeconds = seconds;
        if (CostFactor > 0 && !original && Scale == 0) _failures.Add($"{Decoder}: no undamaged original set the scale of the budget");
        long budget = CostFactor > 0
            ? original ? long.MaxValue : (long)(CostFactor * Scale * Measure(input)) + FixedBytes + allowance
            : (long)(PerByte * input.Length) + FixedBytes + allowance;
        if (thrown is BudgetExceeded over)
            Fail(number, input, what, over.Message);
        else if (thrown is not null && !Documented(thrown))
            Fail(number, input, what, $"threw {thrown.GetType().Name}, which is no documented failure: {thrown}");
        else if (allocated > budget)
            Fail(number, input, what, $"allocated {allocated:N0} bytes, over its budget of {budget:N0}"
                + (CostFactor > 0 ? $" ({CostFactor} × {Scale:0.##} a unit of its measure {Measure(input):N0}, + {FixedBytes:N0})" : "") + $" ({clock.Elapsed.TotalSeconds:0.##} s)");
        else if (OverTime(number, input, what, original, seconds, Decode, () => seconds)) { }
        else if (outcome == true) Decoded++;
        else Refused++;
        return allocated;
    }

    double _lastSeconds;

    /// <summary>An original's time, the fastest of its first decode and two more: what is compiled on first use is not its cost.</summary>
    double FastestSeconds(byte[] input, Func<byte[], bool> decode)
    {
        double fastest = _lastSeconds;
        if (TimeFactor <= 0) return fastest;
        for (int run = 0; run < 2; run++)
        {
            double start = Growth.ThreadCpuMs();
            try { decode(input); }
            catch (Exception e) when (Documented(e)) { }
            fastest = Math.Min(fastest, (Growth.ThreadCpuMs() - start) / 1000);
        }
        return fastest;
    }

    /// <summary>Whether the case took longer than its time budget in its fastest of three runs (then it is failed).</summary>
    bool OverTime(int number, byte[] input, string? what, bool original, double first, Func<bool> again, Func<double> last)
    {
        if (TimeFactor <= 0 || CostFactor <= 0 || original || TimeScale == 0) return false;
        long measure = Measure(input);
        double budget = TimeFactor * TimeScale * measure + FixedTime.TotalSeconds, fastest = first;
        for (int run = 0; run < 2 && fastest > budget; run++)
        {
            if (!again()) return true;
            fastest = Math.Min(fastest, last());
        }
        if (fastest <= budget) return false;
        Fail(number, input, what, $"took {fastest * 1000:N0} ms at its fastest of three, over its time budget of {budget * 1000:N0} ms " +
            $"({TimeFactor} × {TimeScale * 1e9:0.##} ns a unit of its measure {measure:N0}, + {FixedTime.TotalMilliseconds:N0} ms)");
        return true;
    }

    string Name(int number) => number < 0 ? Decoder : $"{Decoder} seed {_caseSeed} case {number}";

    void Fail(int number, byte[] input, string? what, string message)
    {
        Directory.CreateDirectory(InputFolder);
        var file = Path.Combine(InputFolder, $"{Decoder}-{(number < 0 ? Seed : _caseSeed)}-{(number < 0 ? what : number.ToString())}.bin");
        File.WriteAllBytes(file, input);
        var shown = input.Length <= 512 ? " base64 " + Convert.ToBase64String(input) : "";
        var replay = number < 0 ? "" : "\n  replay: " + ReplayCommand(number);
        _failures.Add($"{Name(number)}{(what is null ? "" : " (" + what + ")")}: {message}\n  input ({input.Length} bytes): {file}{shown}{replay}");
    }

    /// <summary>Throws with every failure; with <paramref name="bothOutcomes"/>, also when no input decoded or none was refused.</summary>
    public void AssertClean(bool bothOutcomes = true)
    {
        if (!_hung)
        {
            File.Delete(RunningFile);
            File.Delete(Path.ChangeExtension(RunningFile, ".case"));
        }
        if (_failures.Count > 0)
            throw new FuzzFailure($"{_failures.Count} failing input(s) of {Decoder} (decoded {Decoded}, refused {Refused}):\n" + string.Join("\n", _failures.Take(10)));
        if (bothOutcomes && _replay is null && (Decoded == 0 || Refused == 0))
            throw new FuzzFailure($"{Decoder} seed {Seed}: decoded {Decoded} and refused {Refused}; the damage or the inputs are not real");
    }

    public sealed class FuzzFailure(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>Thrown by a decode step that measures a part of its own cost (opening before loading, say) and finds it over.</summary>
    public sealed class BudgetExceeded(string message) : Exception(message);

    /// <summary>
    /// Runs <paramref name="step"/>; throws <see cref="BudgetExceeded"/> when it allocated more than <paramref name="budget"/>,
    /// whether it returned or threw.
    /// </summary>
    public static T Within<T>(string what, long budget, Func<T> step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        void Check()
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > budget) throw new BudgetExceeded($"{what} allocated {allocated:N0} bytes, over its budget of {budget:N0}");
        }
        T result;
        try { result = step(); }
        catch (Exception e) when (e is not BudgetExceeded) { Check(); throw; }
        Check();
        return result;
    }
}
