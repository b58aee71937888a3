namespace Core;

/// <summary>A pooled list wrapper that disposes its elements when it is disposed.</summary>
public class ListComponentDisposeChildren<T> : CObject where T : CObject
{
    /// <summary>Set by <see cref="Dispose"/>, cleared by <see cref="Create"/>: true while the wrapper waits in the pool (or after a failed disposal).</summary>
    private bool _isDispose;

    /// <summary>The wrapped list.</summary>
    public List<T> List = new();

    /// <summary>A wrapper from the pool (or a new one) with an empty list.</summary>
    public static ListComponentDisposeChildren<T> Create()
    {
        var wrapper = CObjectPool.Instance.Fetch<ListComponentDisposeChildren<T>>();
        wrapper._isDispose = false;
        return wrapper;
    }

    /// <summary>
    /// Disposes every element in list order, then clears the list and recycles the wrapper. When an
    /// element fails, the failure propagates at once: later elements stay, the list is kept and the
    /// wrapper is not recycled.
    /// </summary>
    public override void Dispose()
    {
        if (_isDispose)
        {
            return;
        }
        _isDispose = true;
        base.Dispose();
        foreach (var item in List)
        {
            item.Dispose();
        }
        List.Clear();
        CObjectPool.Instance.Recycle(this);
    }
}
