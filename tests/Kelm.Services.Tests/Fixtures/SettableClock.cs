namespace Kelm.Services.Tests.Fixtures;

/// <summary>A wall clock that stands still until the test moves it.</summary>
public sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public void AddDays(double days) => Now = Now.AddDays(days);
}
