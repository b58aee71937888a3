namespace Core;

/// <summary>A pooled wrapper around a short-lived list; <see cref="Dispose"/> clears it and returns it to <see cref="CObjectPool"/>.</summary>
public class ListComponent<T> : CObject
{
    /// <summary>Set by <see cref="Dispose"/>, cleared by <see cref="Create"/>: true while the wrapper waits in the pool.</summary>
    private bool _isDispose;

    /// <summary>The wrapped list, kept across every pool cycle of this wrapper.</summary>
    public List<T> List { get; } = new();

    /// <summary>A wrapper from the pool (or a new one) with an empty list.</summary>
    public static ListComponent<T> Create()
    {
        var wrapper = CObjectPool.Instance.Fetch<ListComponent<T>>();
        wrapper._isDispose = false;
        return wrapper;
    }

    /// <summary>Clears the list and recycles the wrapper, once per use.</summary>
    public override void Dispose()
    {
        if (_isDispose)
        {
            return;
        }
        _isDispose = true;
        base.Dispose();
        List.Clear();
        CObjectPool.Instance.Recycle(this);
    }
}
