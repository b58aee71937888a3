namespace Core;

/// <summary>The game-wide event kinds carried by <see cref="EventManager"/>.</summary>
public enum CustomEventType
{
    /// <summary>The player reached a new level.</summary>
    LevelUp = 0,
    /// <summary>The game window was hidden or lost focus.</summary>
    WindowHide = 1,
    /// <summary>A touch (or pointer) moved.</summary>
    TouchMove = 2,
    /// <summary>A touch (or pointer) ended.</summary>
    TouchEnd = 3,
    /// <summary>A trial or timed challenge ended.</summary>
    TrialEnd = 4,
    /// <summary>The ranking list changed and should be drawn again.</summary>
    UpdateRankList = 5,
    /// <summary>A buff was added to an actor.</summary>
    AddBuff = 6,
    /// <summary>An actor was killed.</summary>
    Kill = 7,
    /// <summary>The round or game is over.</summary>
    GameOver = 8,
    /// <summary>An actor came back to life.</summary>
    ReBirth = 9,
    /// <summary>The skin (look) of an actor or of the game changed.</summary>
    RefreshSkin = 10,
}
