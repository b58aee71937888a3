namespace Core;

/// <summary>
/// Keeps a fault that repeats from flooding the log: the first occurrence of a kind is written in full, the
/// ones after it only counted, and the count written once a window has passed since the kind's last line. A
/// throwing <c>Update</c> runs every frame; one line and then one count every ten seconds still say what
/// happens, and how often. Not thread-safe: its owner locks.
/// </summary>
internal sealed class RepeatLimiter(TimeSpan window)
{
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    /// <summary>Kinds with occurrences counted but not written yet.</summary>
    public int Pending { get; private set; }

    /// <summary>
    /// Notes one occurrence of <paramref name="kind"/> at <paramref name="now"/> (a timestamp of
    /// <paramref name="clock"/>). True: write it in full, as the first of its kind or the first after a quiet
    /// window. False: it is counted, and the count may be due (<paramref name="due"/>).
    /// </summary>
    public bool Occur(string kind, TimeProvider clock, long now, List<(string Kind, int Count, TimeSpan Span)> due)
    {
        if (!_kinds.TryGetValue(kind, out var state))
        {
            _kinds.Add(kind, new Kind { LastLine = now });
            return true;
        }
        var since = clock.GetElapsedTime(state.LastLine, now);
        if (since < window)
        {
            if (state.Counted++ == 0)
            {
                Pending++;
            }
            return false;
        }
        if (state.Counted == 0)
        {
            // Quiet for a whole window: this is a new bout, worth its full text again.
            state.LastLine = now;
            return true;
        }
        due.Add((kind, state.Counted + 1, since));
        Written(state, now);
        return false;
    }

    /// <summary>Moves into <paramref name="due"/> every count whose window has passed, also of faults that stopped.</summary>
    public void CollectDue(TimeProvider clock, long now, List<(string Kind, int Count, TimeSpan Span)> due)
    {
        foreach (var (kind, state) in _kinds)
        {
            if (state.Counted > 0 && clock.GetElapsedTime(state.LastLine, now) >= window)
            {
                due.Add((kind, state.Counted, clock.GetElapsedTime(state.LastLine, now)));
                Written(state, now);
            }
        }
    }

    /// <summary>Forgets every kind.</summary>
    public void Clear()
    {
        _kinds.Clear();
        Pending = 0;
    }

    private void Written(Kind state, long now)
    {
        state.LastLine = now;
        state.Counted = 0;
        Pending--;
    }

    private sealed class Kind
    {
        /// <summary>Timestamp of the kind's last line, full or count.</summary>
        public long LastLine;

        /// <summary>Occurrences since that line that no line has mentioned yet.</summary>
        public int Counted;
    }
}
