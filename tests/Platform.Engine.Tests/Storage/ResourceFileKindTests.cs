using TestKit;
using TestKit.Fuzz;

namespace Platform.Engine.Tests.Storage;

/// <summary>
/// A resource file that is no regular file (a pipe no one writes, which reports a length of 0) is refused as an
/// unreadable resource, for every format, and not waited on.
/// </summary>
public sealed class ResourceFileKindTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Extensions => new() { ".mesh", ".tpl", ".mat", ".png", ".asset", ".wav", ".txt", ".json" };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void A_pipe_in_the_resources_folder_loads_as_nothing_without_waiting(string extension)
    {
        var file = Path.Combine(Resources.Root!, "Pipes", "x" + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        SpecialFiles.Pipe(file);
        Resources.Root = Resources.Root;
        var fuzz = new DecoderFuzz("resource pipe", 0)
        {
            // Refusing a pipe takes no time; waiting on one is the fault.
            TimeLimit = HeadlessHost.IoBudget,
            Unblock = _ => { using var writer = new FileStream(file, FileMode.Open, FileAccess.Write); },
        };
        fuzz.Special("a pipe named x" + extension, [], _ => Resources.Load("Pipes/x") is not null);
        fuzz.AssertClean(bothOutcomes: false);
        // A replay of another decoder's case runs no input of this one.
        if (!fuzz.Replaying) Assert.Equal((0, 1), (fuzz.Decoded, fuzz.Refused));
    }

    /// <summary>A replay of another decoder's case, run beside these, leaves them green: they are not its case.</summary>
    [Fact]
    public void A_replay_of_another_decoders_case_passes_the_pipe_check_by()
    {
        var was = Environment.GetEnvironmentVariable(ReplaySwitch.Fuzz.Variable);
        Environment.SetEnvironmentVariable(ReplaySwitch.Fuzz.Variable, "mesh format/28/3");
        try { A_pipe_in_the_resources_folder_loads_as_nothing_without_waiting(".mesh"); }
        finally { Environment.SetEnvironmentVariable(ReplaySwitch.Fuzz.Variable, was); }
    }
}
