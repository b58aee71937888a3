using Core;
using HotSyncGame.CommonCore;

namespace HotSyncGame.Model;

/// <summary>The game's state as a component of the <see cref="GameScene"/>: the round, whether it is paused, and this frame's input.</summary>
public sealed class CatchComponent : Entity
{
    public CatchState State { get; } = new();

    public bool Paused { get; set; }

    /// <summary>The input the rules apply in this frame's update pass; the entry sets it first.</summary>
    public PlayerInput Input { get; set; }

    /// <summary>The message shown over the scene; null when there is none.</summary>
    public string? Message { get; set; }

    /// <summary>Counts the messages shown, so that a message's timer clears only its own.</summary>
    public int MessageNumber { get; set; }
}
