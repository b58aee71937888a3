namespace Core;

/// <summary>Something that can be awaited and yields no value.</summary>
public interface IAwaitable<out TAwaiter>
    where TAwaiter : IAwaiter
{
    /// <summary>The awaiter that drives one await.</summary>
    TAwaiter GetAwaiter();
}

/// <summary>Something that can be awaited and yields a <typeparamref name="TResult"/>.</summary>
public interface IAwaitable<out TAwaiter, out TResult>
    where TAwaiter : IAwaiter<TResult>
{
    /// <summary>The awaiter that drives one await.</summary>
    TAwaiter GetAwaiter();
}
