namespace Starfall.Shared;

/// <summary>The kinds of falling object; the value is the kind's id in the spawn weight table.</summary>
public enum FallingKind
{
    /// <summary>Common and slow to score: one point.</summary>
    Rock = 1,

    /// <summary>Rare, small and worth three points.</summary>
    Crystal = 2,
}
