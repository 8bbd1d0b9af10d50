/*
 * Regenerates the sounds in memory and compares them byte for byte with the files under the
 * resources folder, so a change to the generator also needs its output written again. It also
 * checks that each clip named by the sound catalog or the game's audio template is generated, and
 * reads some clip lengths back from disk.
 */
using ContentGen.Content;
using Platform.Engine.ResourceFormats;

namespace ContentGen.Tests;

public class SoundTests
{
    [Fact]
    public void TheShippedClipsAreTheGeneratorsOutput_AndEveryNamedClipExists()
    {
        var set = new ContentSet();
        Sounds.AddTo(set);
        foreach (var (path, bytes) in set.Files)
        {
            var shipped = Path.Combine(Repo.Resources, path);
            Assert.True(File.Exists(shipped), "missing " + path + " (dotnet run --project tools/ContentGen -- --sounds)");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(bytes), path + " differs from the generator's output");
        }
        foreach (var (category, files) in Sounds.Catalog)
            foreach (var f in files) Assert.Contains($"Sounds/{category}/{f}.wav", set.Files.Keys);
        // These names already include their folder and lack only the extension.
        foreach (var clip in Kelm.Shardwell.App.GameAudioTemplate.Clips) Assert.Contains(clip + ".wav", set.Files.Keys);
    }

    [Theory]
    [InlineData("Sounds/crack_1", 0.35f)]
    [InlineData("Sounds/congratulation", 2.5f)]
    [InlineData("Sounds/Buttons/click1", 0.06f)]
    [InlineData("Sounds/Background/track1", 3f)]
    public void ClipLengths_ComeFromTheFiles(string path, float seconds)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Repo.Resources, path + WavFormat.Extension));
        // Compared to three decimals, so to the millisecond.
        Assert.Equal(seconds, WavFormat.ReadLength(bytes), 3);
    }
}
