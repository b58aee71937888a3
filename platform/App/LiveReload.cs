namespace HotSync.Platform.App;

/// <summary>
/// Live reload: the launcher can replace the running game code with a newer version without a restart.
/// The launcher turns it on before it loads any game code (<see cref="Enable"/>); the game says when it
/// may be replaced (<see cref="AllowAnyFrame"/> or <see cref="MarkSafePoint"/>) and may hand a small
/// state to the version that follows it (<see cref="Ending"/>, <see cref="PutAside(byte[])"/>,
/// <see cref="TakeHandOver"/>). A game that never says it may be replaced gets a newer version at its
/// next start. Main thread only.
/// </summary>
public static class LiveReload
{
    /// <summary>The frame in which the game last marked a safe point; -1 when none is marked.</summary>
    private static long s_safePointFrame = -1;
    private static ReloadState? s_putAside;
    private static ReloadState? s_handedOver;

    /// <summary>
    /// True when the launcher was started with live reload: each generation of game code then lives in a
    /// context of its own that can be unloaded. False (the default): game code is loaded once for the life
    /// of the process.
    /// </summary>
    public static bool Enabled { get; private set; }

    /// <summary>
    /// Set by the game: true lets the launcher replace the game code between any two frames. It belongs to
    /// the game code that set it and is false again for each new generation until that one sets it.
    /// </summary>
    public static bool AllowAnyFrame { get; set; }

    /// <summary>True while a newer version waits for the game to allow its reload.</summary>
    public static bool IsPending { get; internal set; }

    /// <summary>
    /// Raised once, between frames, just before the game code is ended for a newer version: the last point
    /// at which the game can <see cref="PutAside(byte[])"/> its state. Handlers are dropped afterwards.
    /// </summary>
    public static event Action? Ending;

    /// <summary>
    /// Turns live reload on. The launcher calls it once, before it loads any game code; game code has no
    /// reason to call it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Game code was already loaded for the life of the process.</exception>
    public static void Enable()
    {
        if (!Enabled && Modules.ModuleLoader.LoadedModules.Count > 0)
        {
            throw new InvalidOperationException("Live reload must be turned on before any game code is loaded.");
        }
        Enabled = true;
    }

    /// <summary>
    /// Says that the game may be replaced now (for example between two rounds): a newer version that is
    /// waiting is entered between this frame and the next. The mark holds for that moment only; a
    /// version that arrives later waits for the next mark.
    /// </summary>
    public static void MarkSafePoint() => s_safePointFrame = Engine.GameTime.FrameCount;

    /// <summary>
    /// Puts <paramref name="state"/> aside for the next generation (a copy is kept; the last call wins).
    /// Keep it small: it is meant for a score and a level, not for a world.
    /// </summary>
    public static void PutAside(byte[] state)
    {
        ArgumentNullException.ThrowIfNull(state);
        s_putAside = new ReloadState([.. state], new Dictionary<string, string>(StringComparer.Ordinal));
    }

    /// <summary>Puts a string map aside for the next generation (a copy is kept; the last call wins).</summary>
    public static void PutAside(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        s_putAside = new ReloadState([], new Dictionary<string, string>(values, StringComparer.Ordinal));
    }

    /// <summary>
    /// The state the previous generation put aside, once: null when there was none, when this is the first
    /// generation, or when it was taken already.
    /// </summary>
    public static ReloadState? TakeHandOver()
    {
        var state = s_handedOver;
        s_handedOver = null;
        return state;
    }

    /// <summary>
    /// Whether the game allows its replacement now: it allows any frame, or it marked a safe point in the
    /// frame that just ran (or in this one, when asked between the frame's start and its behaviours). A
    /// mark is used up by asking.
    /// </summary>
    internal static bool TakePermission()
    {
        var allowed = AllowAnyFrame || (s_safePointFrame >= 0 && Engine.GameTime.FrameCount - s_safePointFrame <= 1);
        s_safePointFrame = -1;
        return allowed;
    }

    /// <summary>Lets the ending generation put its state aside, then forgets its handlers.</summary>
    internal static void RaiseEnding()
    {
        var handlers = Ending;
        Ending = null;
        s_putAside = null;
        handlers?.Invoke();
    }

    /// <summary>What the ending generation put aside, once.</summary>
    internal static ReloadState? TakePutAside()
    {
        var state = s_putAside;
        s_putAside = null;
        return state;
    }

    /// <summary>Forgets everything the ended generation set and hands <paramref name="state"/> to the next one.</summary>
    internal static void BeginGeneration(ReloadState? state)
    {
        Ending = null;
        AllowAnyFrame = false;
        s_safePointFrame = -1;
        IsPending = false;
        s_putAside = null;
        s_handedOver = state;
    }

    /// <summary>Back to a process that never reloaded (tests).</summary>
    internal static void ResetForTests(bool enabled = false)
    {
        BeginGeneration(null);
        Enabled = enabled;
    }
}

/// <summary>The state one generation of game code put aside for the next: bytes, a string map, or both empty.</summary>
public sealed class ReloadState(byte[] bytes, IReadOnlyDictionary<string, string> values)
{
    /// <summary>The bytes put aside; empty when a string map was.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The strings put aside; empty when bytes were.</summary>
    public IReadOnlyDictionary<string, string> Values { get; } = values;
}
