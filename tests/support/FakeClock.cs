using Microsoft.Extensions.Time.Testing;
using Tickroom.Core;

namespace Tickroom.Testing;

/// <summary>The framework's clock until it is disposed. Time moves only when the test advances it.</summary>
public sealed class FakeClock : FakeTimeProvider, IDisposable
{
    private readonly TimeProvider _previous = Clock.Provider;

    public FakeClock() => Clock.Provider = this;

    public void AdvanceMs(double milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Dispose() => Clock.Provider = _previous;
}
