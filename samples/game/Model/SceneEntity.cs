using Core;

namespace Starfall.Model;

/// <summary>
/// The root of the game's entity tree: its own domain, alive and registered from construction.
/// Every other entity of the game hangs below it as a component or a child.
/// </summary>
public sealed class SceneEntity : Entity
{
    public SceneEntity()
    {
        domain = this;
        InstanceID = IdGenerater.GenerateId();
        IsRegister = true;
    }
}
