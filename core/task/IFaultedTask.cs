namespace Core;

/// <summary>A task that can say whether a fault stored in it has reached a consumer.</summary>
internal interface IFaultedTask
{
    /// <summary>True while the task is still faulted with <paramref name="exception"/> and no consumer has had it rethrown.</summary>
    bool IsUnseen(Exception exception);
}
