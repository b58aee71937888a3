using Core;
using HotSync.Platform.Engine;
using HotSync.Platform.Scene;
using Starfall.Model;

namespace Starfall.View;

/// <summary>The behaviour that draws the game each frame from the state components of its scene entity.</summary>
public sealed class GameView : Behaviour
{
    private readonly Sky _sky = new();
    private readonly Sparks _sparks = new();
    private EventManager.CustomEventHandler? _onKill;
    private EventManager.CustomEventHandler? _onReBirth;

    /// <summary>The scene entity drawn; nothing but the sky is drawn while it is null or disposed.</summary>
    public SceneEntity? Scene;

    /// <summary>The theme this module was built with.</summary>
    public static Theme Theme => Theme.Current;

    protected override void Start()
    {
        _onKill = e =>
        {
            if (e.Args is [int points, float x, float y])
            {
                _sparks.Burst(x, y, 10 + (points * 6));
            }
        };
        _onReBirth = _ => _sparks.Clear();
        EventManager.Instance.AddEventListener(CustomEventType.Kill, _onKill);
        EventManager.Instance.AddEventListener(CustomEventType.ReBirth, _onReBirth);
    }

    protected override void Draw()
    {
        var theme = Theme.Current;
        var dt = GameTime.DeltaTime;
        _sky.Draw(theme, dt);
        if (Scene is not { IsDisposed: false } scene)
        {
            return;
        }
        var round = scene.GetComponent<RoundComponent>()!;
        var score = scene.GetComponent<ScoreComponent>()!;
        WorldPainter.DrawField(scene.GetComponent<FieldComponent>()!, theme);
        WorldPainter.DrawShots(scene.GetComponent<ShotsComponent>()!, theme);
        WorldPainter.DrawShip(scene.GetComponent<PlayerComponent>()!, round.PlayNow(), theme);
        _sparks.Draw(theme.Shot, dt);
        // The HUD comes last, so that nothing of the field is ever drawn over its text.
        HudPainter.DrawScoreLine(score, theme);
        HudPainter.DrawPhase(round, score, theme);
        HudPainter.DrawHint(theme);
        if (round.Paused)
        {
            HudPainter.DrawPaused(theme);
        }
    }
}
