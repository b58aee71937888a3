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
    /// <summary>Idle boxes kept per thread beyond the spare and this many more are left to the collector.</summary>
    private const int MaxIdle = 256;

    /// <summary>
    /// The box most recently given back on this thread. Per thread, so renting needs no lock: routines run on
    /// the main thread, and one that finishes elsewhere just gives its box to that thread.
    /// </summary>
    [ThreadStatic]
    private static RoutineBox<TStateMachine>? t_spare;

    /// <summary>Further idle boxes of this thread, for routines of one type suspended side by side.</summary>
    [ThreadStatic]
    private static Stack<RoutineBox<TStateMachine>>? t_idle;

    /// <summary>The routine's frame while it is suspended or running; default while idle.</summary>
    public TStateMachine StateMachine = default!;

    /// <summary>
    /// True from the rent until the routine ends. A producer that completes a task a second time calls the
    /// resume callback of a routine that has already ended; an idle box then has no frame to run.
    /// </summary>
    private bool _rented;

    public static RoutineBox<TStateMachine> Rent()
    {
        var box = t_spare;
        if (box is not null)
        {
            t_spare = null;
        }
        else
        {
            box = t_idle is { Count: > 0 } idle ? idle.Pop() : new RoutineBox<TStateMachine>();
        }
        box._rented = true;
        return box;
    }

    public override Type StateMachineType => typeof(TStateMachine);

    public override void Return()
    {
        _rented = false;
        StateMachine = default!;
        if (t_spare is null)
        {
            t_spare = this;
            return;
        }
        var idle = t_idle ??= new Stack<RoutineBox<TStateMachine>>();
        if (idle.Count < MaxIdle)
        {
            idle.Push(this);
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
