using Core;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// The pause key (a <c>TouchEnd</c> marked as the pause toggle) stops play or lets it go on. A pause
/// stops the play clock that the game's timed steps are measured on and holds the spawner's waves,
/// so that play goes on where it stopped, with no burst of what would have come due meanwhile.
/// </summary>
public sealed class Pausing : SceneRule
{
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Listen(CustomEventType.TouchEnd, OnTouchEnd);

    private void OnTouchEnd(CustomEventArgs e)
    {
        if (!PlayerInput.IsPauseToggle(e.Args))
        {
            return;
        }
        var round = State<RoundComponent>();
        if (round.Paused)
        {
            round.Resume();
            State<Spawner>().Release();
            GameLog.Info("Resumed");
        }
        // Between rounds nothing runs that a pause could stop.
        else if (round.Phase is GamePhase.Countdown or GamePhase.Playing or GamePhase.LevelUp)
        {
            round.Pause();
            State<Spawner>().Hold();
            // A player who pauses may not come back: keep the best score now.
            State<Scoring>().SaveBest();
            GameLog.Info("Paused");
        }
    }
}
