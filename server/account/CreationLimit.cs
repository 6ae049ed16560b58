namespace Server.Account;

/// <summary>
/// How many device accounts the server makes: two token buckets, one a minute and one a day, so a page that posts
/// logins with made-up device ids cannot fill the disk. Logins of known devices take nothing from them.
/// </summary>
public sealed class CreationLimit(int perMinute, int perDay)
{
    private sealed class Bucket(int capacity, TimeSpan period)
    {
        private double _tokens = capacity;
        private long _at = long.MinValue;

        public bool Has(long nowMs)
        {
            if (_at != long.MinValue) _tokens = Math.Min(capacity, _tokens + (nowMs - _at) * (capacity / period.TotalMilliseconds));
            _at = nowMs;
            return _tokens >= 1;
        }

        public void Take() => _tokens -= 1;
    }

    private readonly Bucket _minute = new(perMinute, TimeSpan.FromMinutes(1));
    private readonly Bucket _day = new(perDay, TimeSpan.FromDays(1));
    private readonly Lock _lock = new();

    /// <summary>Takes one account from both buckets; false, taking nothing, when either is empty.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        lock (_lock)
        {
            bool minute = _minute.Has(ms), day = _day.Has(ms);
            if (!minute || !day) return false;
            _minute.Take();
            _day.Take();
            return true;
        }
    }
}
