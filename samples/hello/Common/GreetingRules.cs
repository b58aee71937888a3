using Hello.Model;

namespace Hello.Common;

/// <summary>How the greeting screen changes from frame to frame.</summary>
public static class GreetingRules
{
    /// <summary>One pulse of the dot lasts this many seconds.</summary>
    public static readonly float PulsePeriod = 1.5f;

    /// <summary>Advances <paramref name="state"/> by one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void Advance(GreetingState state, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        var step = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        state.Elapsed += step;
        state.PulsePhase = (state.PulsePhase + (step / PulsePeriod)) % 1f;
        state.Frames++;
    }
}
