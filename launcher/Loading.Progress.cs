using System.Collections;

public sealed partial class Loading
{
    /// <summary>How far this launch has come; changed only through <see cref="Reach"/>.</summary>
    internal LaunchProgress Progress { get; private set; }

    /// <summary>
    /// Moves the launch on to <paramref name="next"/>. A launch that is closed or stopped stays so,
    /// none goes back to an earlier state, and one that has entered the game no longer stops.
    /// </summary>
    private void Reach(LaunchProgress next)
    {
        if (Progress is LaunchProgress.Closed or LaunchProgress.Stopped || next < Progress
            || (next == LaunchProgress.Stopped && Progress == LaunchProgress.Entered))
        {
            return;
        }
        var from = Progress;
        Progress = next;
        if (next == LaunchProgress.Stopped && from is LaunchProgress.Updating or LaunchProgress.Fetching)
        {
            ShowFailure(from);
        }
        else if (next == LaunchProgress.Entered)
        {
            KeepNoteOverTheGame();
        }
    }

    /// <summary>Back to the start, for a new try of a launch that stopped: the one way out of <see cref="LaunchProgress.Stopped"/>.</summary>
    private void Restart() => Progress = LaunchProgress.Starting;

    /// <summary>
    /// <paramref name="steps"/> as a routine that, when it ends (run out, failed or stopped) while
    /// the launch is still at <paramref name="stage"/>, marks the launch stopped: the routine ended
    /// without the callback that moves it on.
    /// </summary>
    private IEnumerator Watched(IEnumerator steps, LaunchProgress stage) => new WatchedSteps(steps, () =>
    {
        if (Progress == stage)
        {
            Reach(LaunchProgress.Stopped);
        }
    });

    private sealed class WatchedSteps(IEnumerator steps, Action ended) : IEnumerator, IDisposable
    {
        private bool _ended;

        public object? Current => steps.Current;

        public bool MoveNext()
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch
            {
                End();
                throw;
            }
            if (!more)
            {
                End();
            }
            return more;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            (steps as IDisposable)?.Dispose();
            End();
        }

        private void End()
        {
            if (!_ended)
            {
                _ended = true;
                ended();
            }
        }
    }
}
