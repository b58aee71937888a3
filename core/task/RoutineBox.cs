using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Heap home of a suspended routine's frame, with its resume callback made once. Boxes are pooled per routine
/// type: a routine rents one at its first real suspension and gives it back when it ends, so a routine that
/// waits costs no allocation once the pool is warm.
/// </summary>
internal abstract class RoutineBox
{
    /// <summary>Runs the routine's next step; the same delegate for every suspension of every tenant.</summary>
    public readonly Action Resume;

    protected RoutineBox()
    {
        Resume = MoveNext;
    }

    /// <summary>
    /// The callback that resumes the routine whose frame is <paramref name="stateMachine"/>. At the first
    /// suspension the frame moves into a rented box; <paramref name="box"/> is the builder's slot, filled before
    /// the copy so that the frame on the heap knows its own box.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Action ResumeOf<TStateMachine>(ref RoutineBox? box, ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (box is not null)
        {
            return box.Resume;
        }
        var rented = RoutineBox<TStateMachine>.Rent();
        box = rented;
        rented.StateMachine = stateMachine;
        return rented.Resume;
    }

    /// <summary>The type of the frame: the compiler's state machine of the routine, for naming it in reports.</summary>
    public abstract Type StateMachineType { get; }

    /// <summary>Called once the routine has ended: drops the frame and makes the box available again.</summary>
    public abstract void Return();

    protected abstract void MoveNext();
}

/// <summary>The box for one routine type.</summary>
internal sealed class RoutineBox<TStateMachine> : RoutineBox
    where TStateMachine : IAsyncStateMachine
{
    /// <summary>Idle boxes kept beyond the spare: this many more are left to the collector.</summary>
    private const int MaxIdle = 256;

    /// <summary>
    /// The box most recently given back, taken with one atomic exchange. Not per thread: a thread-local field of a
    /// generic type is reached through a runtime lookup, which cost more than the whole exchange; routines run on
    /// the main thread, and the rare one that finishes elsewhere takes and gives back the same way.
    /// </summary>
    private static RoutineBox<TStateMachine>? s_spare;

    /// <summary>Further idle boxes, for routines of one type suspended side by side; guarded by <see cref="s_idleLock"/>.</summary>
    private static readonly Stack<RoutineBox<TStateMachine>> s_idle = new();

    /// <summary>Lock word of <see cref="s_idle"/>, taken as a task pool's.</summary>
    private static int s_idleLock;

    /// <summary>The routine's frame while it is suspended or running; default while idle.</summary>
    public TStateMachine StateMachine = default!;

    /// <summary>
    /// True from the rent until the routine ends. A producer that completes a task a second time calls the
    /// resume callback of a routine that has already ended; an idle box then has no frame to run.
    /// </summary>
    private bool _rented;

    public static RoutineBox<TStateMachine> Rent()
    {
        var box = Interlocked.Exchange(ref s_spare, null) ?? RentIdle();
        box._rented = true;
        return box;
    }

    public override Type StateMachineType => typeof(TStateMachine);

    public override void Return()
    {
        _rented = false;
        StateMachine = default!;
        // Only an empty spare slot takes it: a routine renting meanwhile must not lose the box it is about to get.
        if (Interlocked.CompareExchange(ref s_spare, this, null) is null)
        {
            return;
        }
        TaskPool.Enter(ref s_idleLock);
        try
        {
            if (s_idle.Count < MaxIdle)
            {
                s_idle.Push(this);
            }
        }
        finally
        {
            TaskPool.Exit(ref s_idleLock);
        }
    }

    private static RoutineBox<TStateMachine> RentIdle()
    {
        TaskPool.Enter(ref s_idleLock);
        try
        {
            return s_idle.TryPop(out var box) ? box : new RoutineBox<TStateMachine>();
        }
        finally
        {
            TaskPool.Exit(ref s_idleLock);
        }
    }

    protected override void MoveNext()
    {
        if (_rented)
        {
            StateMachine.MoveNext();
        }
    }
}
