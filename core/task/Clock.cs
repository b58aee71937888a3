namespace Core;

/// <summary>A pooled pair of flags with which game code stops or marks long-running work.</summary>
public class Clock : IDisposable
{
    /// <summary>Raised to ask the work to stop; raised by <see cref="Dispose"/>, cleared when the clock is taken again.</summary>
    public bool isBreak;

    /// <summary>Raised by the work when it has finished loading; cleared when the clock is taken again.</summary>
    public bool isLoadEnd;

    /// <summary>Raises <see cref="isBreak"/> and hands the clock back to <see cref="ClockPool"/>.</summary>
    public void Dispose()
    {
        isBreak = true;
        ClockPool.EnterPool(this);
        GC.SuppressFinalize(this);
    }
}
