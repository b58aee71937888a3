using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// An awaiter that also offers registration without carrying the caller's context. Offered to game code
/// for awaiters of its own; the framework's builders always register through the plain form.
/// </summary>
public interface ICriticalAwaiter : IAwaiter, ICriticalNotifyCompletion
{
}

/// <summary>The value-carrying form of <see cref="ICriticalAwaiter"/>.</summary>
public interface ICriticalAwaiter<out TResult> : IAwaiter<TResult>, ICriticalNotifyCompletion
{
}
