using R3;

namespace Tolk.Engine;

/// <summary>
/// R3 frame provider ticked once per frame by the loop. Work items registered during a tick join
/// after it, so order is subscription order and a subscription made in frame N with a delay of k
/// frames fires at N+k. A throwing item is reported and dropped.
/// </summary>
public sealed class LoopFrameProvider(Action<Exception> report) : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private long _frameCount;
    private bool _ticking;

    public int Count => _items.Count + _added.Count;

    public override long GetFrameCount() => _frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_ticking) _added.Add(callback);
        else _items.Add(callback);
    }

    public void Tick()
    {
        _frameCount++;
        _ticking = true;
        try
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var item = _items[read];
                bool keep;
                try { keep = item.MoveNext(_frameCount); }
                catch (Exception e)
                {
                    report(e);
                    keep = false;
                }
                if (keep) _items[write++] = item;
            }
            _items.RemoveRange(write, _items.Count - write);
        }
        finally
        {
            _ticking = false;
            _items.AddRange(_added);
            _added.Clear();
        }
    }
}

/// <summary>
/// A clock that moves only when the loop advances it. Timers fire on the main thread inside
/// <see cref="Advance"/>, in due-time order; a zero-delay timer fires on the next advance.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly List<LoopTimer> _timers = new();
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _now;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(_now);
    public double Seconds => (double)_now / TimeSpan.TicksPerSecond;
    public int ActiveTimerCount => _timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(float seconds)
    {
        if (seconds > 0) _now += (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);
        // Fire due timers one at a time, earliest first; callbacks may add or change timers.
        while (true)
        {
            LoopTimer? next = null;
            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due <= _now && (next is null || t.Due < next.Due)) next = t;
            }
            if (next is null) return;
            next.Fire();
        }
    }

    private void Schedule(LoopTimer timer)
    {
        if (!_timers.Contains(timer)) _timers.Add(timer);
    }

    private void Unschedule(LoopTimer timer) => _timers.Remove(timer);

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private long _period;
        private bool _disposed;
        public long Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Unschedule(this);
                return true;
            }
            // At least one tick ahead, so nothing fires inside the call that scheduled it.
            Due = owner._now + Math.Max(1, dueTime.Ticks);
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            owner.Schedule(this);
            return true;
        }

        public void Fire()
        {
            if (_period > 0) Due += _period;
            else owner.Unschedule(this);
            callback(state);
        }

        public void Dispose()
        {
            _disposed = true;
            owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
