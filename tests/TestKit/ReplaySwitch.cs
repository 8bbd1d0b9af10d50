using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>
/// The switches that run one seeded case alone, read by one parser: unset runs the whole table; a value of the switch's
/// form runs the case it names (a seed outside the table too); any other value is refused with one line saying the
/// form, so a mistyped replay never runs the whole table in silence. <see cref="Command"/> is the line a failure gives
/// to paste.
/// </summary>
public sealed partial class ReplaySwitch
{
    /// <summary>A launch seed of the hostile-disk run.</summary>
    public static readonly ReplaySwitch Disk = new("DISK_REPLAY", "seed", "9", DiskForm(), "seed");
    /// <summary>A decoder, the seed of its fuzz run and the case of that seed.</summary>
    public static readonly ReplaySwitch Fuzz = new("FUZZ_REPLAY", "decoder/seed/case", "bundle/7/159", FuzzForm(), "seed", "case")
    {
        // A decoder no test has would run nothing and pass.
        Names = fields => !TestKit.Fuzz.DecoderFuzz.Decoders.Contains(fields["decoder"])
            ? $"names no decoder a test has ({string.Join(", ", TestKit.Fuzz.DecoderFuzz.Decoders.Order(StringComparer.Ordinal))})"
            : TestKit.Fuzz.DecoderFuzz.WithoutNumberedCases.Contains(fields["decoder"]) ? $"names {fields["decoder"]}, whose tests have no numbered case" : null,
    };
    /// <summary>The hand's seed and the world's of a random run, and "/online" for an online run of the app.</summary>
    public static readonly ReplaySwitch Random = new("RANDOM_REPLAY", "hand/world or hand/world/online", "3/203/online", RandomForm(), "hand", "world");

    [GeneratedRegex(@"^(?<seed>-?\d+)$")] private static partial Regex DiskForm();
    [GeneratedRegex(@"^(?<decoder>[^/]*[^/\s][^/]*)/(?<seed>-?\d+)/(?<case>\d+)$")] private static partial Regex FuzzForm();
    [GeneratedRegex(@"^(?<hand>-?\d+)/(?<world>-?\d+)(?<online>/online)?$")] private static partial Regex RandomForm();

    readonly Regex _pattern;
    readonly string[] _numbers;

    ReplaySwitch(string variable, string form, string example, Regex pattern, params string[] numbers)
    {
        _numbers = numbers;
        Variable = variable;
        Form = form;
        Example = example;
        _pattern = pattern;
    }

    public string Variable { get; }
    public string Form { get; }
    public string Example { get; }

    /// <summary>Why a value of the form names no case after all (null: it names one).</summary>
    Func<IReadOnlyDictionary<string, string>, string?>? Names { get; init; }

    /// <summary>The case the variable names, or null when it is unset or blank; a value of no case throws <see cref="Refused"/>.</summary>
    public Case? Read() => Parse(Environment.GetEnvironmentVariable(Variable));

    public Case? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var match = _pattern.Match(value.Trim());
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (match.Success)
            foreach (var group in match.Groups.Cast<Group>().Where(g => g.Success && !int.TryParse(g.Name, out _)))
                fields[group.Name] = group.Value;
        // Every number fits an int: a seed past it names no case.
        if (!match.Success || _numbers.Any(n => !int.TryParse(fields[n], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
            throw new Refused($"{Variable}={Quote(value)} is not {Form}, as in {Variable}={Quote(Example)}; unset it to run the whole table");
        if (Names?.Invoke(fields) is { } why) throw new Refused($"{Variable}={Quote(value)} {why}; unset it to run the whole table");
        return new Case(value.Trim(), fields);
    }

    /// <summary>The command that runs <paramref name="value"/> alone: the project's tests, filtered to <paramref name="filter"/>.</summary>
    public string Command(string value, string project, string filter) =>
        $"{Variable}={Quote(value)} dotnet test {project} -c Release --filter FullyQualifiedName~{filter}";

    /// <summary>As <see cref="Command(string, string, string)"/>, for the test method running on this thread now.</summary>
    public string Command(string value) => Here() is var (project, filter) ? Command(value, project, filter) : $"{Variable}={Quote(value)}";

    /// <summary>The test project and the test method (by its full name) found on the calling thread's stack.</summary>
    public static (string Project, string Filter)? Here()
    {
        foreach (var frame in new StackTrace().GetFrames())
            if (frame.GetMethod() is MethodInfo { DeclaringType: { } type } method && method.IsDefined(typeof(FactAttribute), inherit: true))
                return ("tests/" + type.Assembly.GetName().Name, type.FullName + "." + method.Name);
        return null;
    }

    static string Quote(string value) => value.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.') ? value : "'" + value.Replace("'", "'\\''") + "'";

    /// <summary>One case named by a switch: its fields by name.</summary>
    public sealed class Case(string value, IReadOnlyDictionary<string, string> fields)
    {
        public string Value { get; } = value;
        public string Text(string field) => fields[field];
        public int Int(string field) => int.Parse(fields[field], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        public bool Has(string field) => fields.TryGetValue(field, out var v) && v.Length > 0;
    }

    /// <summary>A value of a replay switch that names no case.</summary>
    public sealed class Refused(string message) : Exception(message);
}
