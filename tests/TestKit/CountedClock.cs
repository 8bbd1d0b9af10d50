namespace TestKit;

/// <summary>
/// A clock whose time moves only when the test advances it: its timers fire inside <see cref="Advance"/>, on the
/// test's thread, once their time has come, so a verdict on a time-out does not depend on how busy the machine is.
/// </summary>
public sealed class CountedClock : TimeProvider
{
    readonly object _gate = new();
    readonly List<Timer> _armed = new();
    long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() { lock (_gate) return _ticks; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the time on, firing every timer whose time comes on the way, in the order they come.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        long end;
        lock (_gate) end = _ticks + by.Ticks;
        while (true)
        {
            Timer? next;
            lock (_gate)
            {
                next = _armed.Where(t => t.Due <= end).MinBy(t => t.Due);
                if (next is null) { _ticks = end; return; }
                _ticks = Math.Max(_ticks, next.Due);
                next.Disarm();
            }
            next.Fire();
        }
    }

    sealed class Timer(CountedClock clock, TimerCallback callback, object? state) : ITimer
    {
        TimeSpan _period = Timeout.InfiniteTimeSpan;
        public long Due { get; private set; } = long.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            bool now;
            lock (clock._gate)
            {
                Disarm();
                _period = period;
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                now = dueTime <= TimeSpan.Zero;
                if (!now) Arm(clock._ticks + dueTime.Ticks);
            }
            if (now) Fire();
            return true;
        }

        void Arm(long due)
        {
            Due = due;
            clock._armed.Add(this);
        }

        public void Disarm()
        {
            Due = long.MaxValue;
            clock._armed.Remove(this);
        }

        public void Fire()
        {
            lock (clock._gate)
                if (_period > TimeSpan.Zero && _period != Timeout.InfiniteTimeSpan) Arm(clock._ticks + _period.Ticks);
            callback(state);
        }

        public void Dispose() { lock (clock._gate) Disarm(); }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
