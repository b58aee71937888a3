using Core;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// Moves the ship after the input events and fires on <c>TouchEnd</c>; on the game-over screen
/// <c>TouchEnd</c> asks for a new round (<c>ReBirth</c>). While paused the ship stands still and
/// taps do nothing (the pause key's own <c>TouchEnd</c> is the <see cref="Pausing"/> rule's).
/// </summary>
public sealed class PlayerControl : SceneRule
{
    /// <summary>How fast the ship chases the pointer, in pixels per second.</summary>
    private const float PointerChaseSpeed = 2400;

    private GameSettings _settings = null!;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings)
    {
        _settings = settings;
        Listen(CustomEventType.TouchMove, OnMove);
        Listen(CustomEventType.TouchEnd, OnTouchEnd);
    }

    [CustomMethod(CustomMethodType.Update)]
    public void Update()
    {
        var player = State<PlayerComponent>();
        var round = State<RoundComponent>();
        if (round.Paused)
        {
            player.Steer = 0;
            return;
        }
        var dt = FrameClock.DeltaSeconds;
        player.FireCooldownLeft -= dt;
        if (round.Phase == GamePhase.GameOver)
        {
            player.Steer = 0;
            return;
        }
        if (player.Steer != 0)
        {
            player.X += player.Steer * _settings.ShipSpeed * dt;
            player.TargetX = null;
        }
        else if (player.TargetX is { } target)
        {
            var step = PointerChaseSpeed * dt;
            player.X = Math.Abs(target - player.X) <= step ? target : player.X + (MathF.Sign(target - player.X) * step);
        }
        player.X = Math.Clamp(player.X, Playfield.ShipRadius, Playfield.Width - Playfield.ShipRadius);
        player.Steer = 0;
    }

    /// <summary>Fires one shot from the ship's nose unless the gun is cooling down.</summary>
    public bool TryFire()
    {
        var player = State<PlayerComponent>();
        if (!State<RoundComponent>().FieldRuns || player.FireCooldownLeft > 0)
        {
            return false;
        }
        State<ShotsComponent>().Add(player.X, player.Y - Playfield.ShipRadius);
        player.FireCooldownLeft = _settings.FireCooldown;
        return true;
    }

    private void OnMove(CustomEventArgs e)
    {
        var player = State<PlayerComponent>();
        if (PlayerInput.ReadSteer(e.Args) is { } direction)
        {
            player.Steer = direction;
        }
        else if (PlayerInput.ReadPointer(e.Args) is { } x)
        {
            player.TargetX = x;
        }
    }

    private void OnTouchEnd(CustomEventArgs e)
    {
        var round = State<RoundComponent>();
        if (round.Paused || PlayerInput.IsPauseToggle(e.Args))
        {
            return;
        }
        if (round.Phase != GamePhase.GameOver)
        {
            TryFire();
        }
        else if (round.PlayNow() - round.PhaseStartedAt >= _settings.RestartDelayMs)
        {
            Events.Dispatch(CustomEventType.ReBirth, null);
        }
    }
}
