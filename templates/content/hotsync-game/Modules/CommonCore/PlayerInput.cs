namespace HotSyncGame.CommonCore;

/// <summary>One frame's input as plain values, so the rules can be run without an engine.</summary>
/// <param name="Steer">-1 left, 0 still, 1 right.</param>
/// <param name="PointerX">Where the pointer moved to this frame, in playfield units; null when it did not move.</param>
public readonly record struct PlayerInput(int Steer, float? PointerX)
{
    public static PlayerInput None => default;
}
