using Core;

namespace HotSyncGame.Model;

/// <summary>
/// The root of the game's entity tree: its own domain, alive and registered from construction. The
/// game's state and rules hang below it as components; the framework's update pass visits them.
/// </summary>
public sealed class GameScene : Entity
{
    public GameScene()
    {
        domain = this;
        InstanceID = IdGenerater.GenerateId();
        IsRegister = true;
    }
}
