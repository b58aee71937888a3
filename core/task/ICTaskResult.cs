namespace Core;

/// <summary>Common base of <see cref="CTask"/> and <see cref="CTask{T}"/>, under which tasks of mixed kinds are collected.</summary>
public class ICTaskResult
{
    /// <summary>
    /// A handle of the general task type that completes when this task does. The base handle is already
    /// completed successfully.
    /// </summary>
    public virtual Task AwaitTask() => Task.CompletedTask;
}
