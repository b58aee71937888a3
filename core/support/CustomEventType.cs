namespace Core;

/// <summary>The game-wide event kinds carried by <see cref="EventManager"/>.</summary>
public enum CustomEventType
{
    LevelUp = 0,
    WindowHide = 1,
    TouchMove = 2,
    TouchEnd = 3,
    TrialEnd = 4,
    UpdateRankList = 5,
    AddBuff = 6,
    Kill = 7,
    GameOver = 8,
    ReBirth = 9,
    RefreshSkin = 10,
}
