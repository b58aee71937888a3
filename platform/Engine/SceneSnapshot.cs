using System.Buffers;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Engine;

/// <summary>
/// The scene's objects as they were when a phase began, in a pooled array: objects created during
/// the phase wait for the next one, and one destroyed during it keeps its place (the phase skips it).
/// Dispose hands the array back, emptied, so that steady frames allocate nothing.
/// </summary>
internal readonly struct SceneSnapshot : IDisposable
{
    private readonly SceneObject[] _objects;
    private readonly int _count;

    private SceneSnapshot(SceneObject[] objects, int count)
    {
        _objects = objects;
        _count = count;
    }

    public ReadOnlySpan<SceneObject> Objects => _objects.AsSpan(0, _count);

    public static SceneSnapshot Take()
    {
        var live = ActiveScene.Live;
        if (live.Count == 0)
        {
            return new SceneSnapshot([], 0);
        }
        var objects = ArrayPool<SceneObject>.Shared.Rent(live.Count);
        live.CopyTo(objects);
        return new SceneSnapshot(objects, live.Count);
    }

    public void Dispose()
    {
        if (_objects.Length == 0)
        {
            return;
        }
        // Only the used part: the pool must not keep destroyed objects reachable.
        Array.Clear(_objects, 0, _count);
        ArrayPool<SceneObject>.Shared.Return(_objects);
    }
}
