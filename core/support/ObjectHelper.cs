namespace Core;

/// <summary>Small object utilities for the framework and the game code.</summary>
public static class ObjectHelper
{
    /// <summary>Exchanges the contents of the two variables.</summary>
    public static void Swap<T>(ref T t1, ref T t2) => (t1, t2) = (t2, t1);
}
