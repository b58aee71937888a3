using Core;

namespace Starfall.Model;

/// <summary>The score of the round, its level and the best score ever reached.</summary>
public sealed class ScoreComponent : Entity
{
    /// <summary>Points of the current round.</summary>
    public int Score;

    /// <summary>Level of the current round, from 1.</summary>
    public int Level;

    /// <summary>Hits since the level last rose.</summary>
    public int HitsThisLevel;

    /// <summary>Hits in the current round.</summary>
    public int Hits;

    /// <summary>Highest score of any round, the stored one and the current round's included.</summary>
    public int Best;

    /// <summary>True once the current round has beaten the best score it started with.</summary>
    public bool NewBest;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(int best)
    {
        Best = best;
        Reset();
    }

    /// <summary>A fresh round: no points, level 1; the best score stays.</summary>
    public void Reset()
    {
        Score = 0;
        Level = 1;
        HitsThisLevel = 0;
        Hits = 0;
        NewBest = false;
    }
}
