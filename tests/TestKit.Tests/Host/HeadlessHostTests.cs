namespace TestKit.Tests.Host;

public sealed class HeadlessHostTests
{
    [Fact]
    public void AWaitForAnotherThreadsWork_LastsAsLongAsTheWorkTakes_NotSomeFrames()
    {
        using var host = new HeadlessHost();
        // A read on a busy machine: far longer than a few hundred quick frames.
        var read = Task.Delay(TimeSpan.FromSeconds(1.5));
        host.RunUntilWithIo(() => read.IsCompleted, "the read");
    }
}
