public sealed partial class Loading
{
    /// <summary>Loads the game code modules and enters the game; needs the engine's module loader and bundles.</summary>
    public void EnterGame() =>
        throw new NotSupportedException("This build has no game code loader yet.");
}
