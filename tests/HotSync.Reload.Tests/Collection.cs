using System.Runtime.CompilerServices;

namespace HotSync.Reload.Tests;

internal static class Collection
{
    /// <summary>Collects until <paramref name="reference"/>'s target is gone; an unloading context needs a few collections to go.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Collected(WeakReference reference)
    {
        for (var attempt = 0; reference.IsAlive && attempt < 20; attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !reference.IsAlive;
    }
}
