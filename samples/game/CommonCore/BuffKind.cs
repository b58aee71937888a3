namespace Starfall.Shared;

/// <summary>Buffs the ship can be given with the <c>AddBuff</c> event.</summary>
public enum BuffKind
{
    /// <summary>Falling objects break on the ship instead of ending the round.</summary>
    Shield,
}
