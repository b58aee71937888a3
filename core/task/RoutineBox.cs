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
    public abstract Action Resume { get; }

    /// <summary>
    /// The callback that resumes the routine whose frame is <paramref name="stateMachine"/>. At the first
    /// suspension the frame moves into a rented box; <paramref name="box"/> is the builder's slot, filled before
    /// the copy so that the frame on the heap knows its own box.
    /// </summary>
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

    /// <summary>Called once the routine has ended: drops the frame and makes the box available again.</summary>
    public abstract void Return();
}

/// <summary>The box for one routine type.</summary>
internal sealed class RoutineBox<TStateMachine> : RoutineBox
    where TStateMachine : IAsyncStateMachine
{
    /// <summary>Idle boxes kept per thread beyond this are left to the collector.</summary>
    private const int MaxIdle = 256;

    /// <summary>
    /// Idle boxes of this routine type. Per thread, so renting needs no lock: routines run on the main thread,
    /// and one that finishes elsewhere just gives its box to that thread's pool.
    /// </summary>
    [ThreadStatic]
    private static Stack<RoutineBox<TStateMachine>>? t_idle;

    private readonly Action _resume;

    /// <summary>The routine's frame while it is suspended or running; default while idle.</summary>
    public TStateMachine StateMachine = default!;

    private RoutineBox()
    {
        _resume = MoveNext;
    }

    public override Action Resume => _resume;

    public static RoutineBox<TStateMachine> Rent() =>
        t_idle is { Count: > 0 } idle ? idle.Pop() : new RoutineBox<TStateMachine>();

    public override void Return()
    {
        StateMachine = default!;
        var idle = t_idle ??= new Stack<RoutineBox<TStateMachine>>();
        if (idle.Count < MaxIdle)
        {
            idle.Push(this);
        }
    }

    private void MoveNext() => StateMachine.MoveNext();
}
