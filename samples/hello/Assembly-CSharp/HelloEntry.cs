using Hello.Common;
using Hello.CommonCore;
using Hello.Model;
using Hello.Mono;
using Hello.MonoCore;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Scene;

namespace Hello.Entry;

/// <summary>
/// The behaviour of "Init.prefab": the launcher instantiates it after loading the six modules, and
/// from then on the game code runs. It logs that it took over and draws the greeting every frame.
/// </summary>
public sealed class HelloEntry : Behaviour
{
    /// <summary>The greeting's title; the bundle's template sets it, blank keeps the default.</summary>
    public string Title = "";

    /// <summary>The title's colour as "#RRGGBB"; the bundle's template may set it, blank keeps the palette's.</summary>
    public string Theme = "";

    /// <summary>Null until <see cref="Start"/> has run.</summary>
    private GreetingState? _state;

    protected override void Start()
    {
        _state = new GreetingState(Title) { TitleColor = Palette.TitleFor(Theme) };
        EngineLog.Info(GreetingTexts.EnteredLogLine);
    }

    protected override void Update()
    {
        if (_state is not null)
        {
            GreetingRules.Advance(_state, GameTime.DeltaTime);
        }
    }

    protected override void Draw()
    {
        if (_state is not null)
        {
            GreetingView.Draw(_state);
        }
    }
}
