using Core;
using HotSync.Platform.Engine;
using HotSync.Platform.Scene;
using Starfall.Shared;

namespace Starfall.Bridge;

/// <summary>
/// The root behaviour of the game: once per engine frame it publishes the input, then runs the
/// framework's <c>Update</c> and <c>LateUpdate</c> passes over every entity.
/// </summary>
public sealed class FrameDriver : Behaviour
{
    private readonly InputBridge _input = new();

    protected override void Update()
    {
        FrameClock.DeltaSeconds = GameTime.DeltaTime;
        TimeHelper.clientFrame++;
        _input.Poll();
        EventSystem.Instance.Update();
        EventSystem.Instance.LateUpdate();
    }
}
