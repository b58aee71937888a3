/*
 * Checks how idle objects are kept and handed out again, from the shared CObjectPool and the
 * ComponentQueue down to Pool<T> and the two list wrappers. The tests recycle known instances and
 * then compare references: the same object proves reuse, a different one proves construction.
 * Disposal is followed through counters on the tokens, which show who was disposed and how often.
 * The last tests cover the empty default ToString and the spacing of generated ids.
 */
namespace Core.Tests.EntityRuntime;

[Collection(EntityRuntimeCollection.Name)]
public sealed class PoolTests : EntityRuntimeTest
{
    [Fact]
    public void Fetch_AfterTwoRecycles_ReturnsThemOldestFirstThenANewObject()
    {
        var pool = CObjectPool.Instance;
        var a = new Token();
        var b = new Token();
        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Same(a, pool.Fetch(typeof(Token)));
        Assert.Same(b, pool.Fetch<Token>());
        // Both recycled tokens are out by now, so this fetch has to construct, and so does the one
        // after it.
        var fresh = pool.Fetch<Token>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.NotSame(fresh, pool.Fetch<Token>());
    }

    [Fact]
    public void Fetch_BaseTypeOfARecycledObject_DoesNotFindIt()
    {
        var derived = new DerivedToken2();
        CObjectPool.Instance.Recycle(derived);

        // Idle objects are found by their exact runtime type, so the base request builds a Token2
        // and leaves the derived object for a request of its own type.
        Assert.IsType<Token2>(CObjectPool.Instance.Fetch(typeof(Token2)));
        Assert.Same(derived, CObjectPool.Instance.Fetch(typeof(DerivedToken2)));
    }

    [Fact]
    public void Fetch_TypeThatIsNotACObject_FailsWithCastError()
    {
        // The Type argument is not checked by the compiler, so an unsuitable one shows up only as
        // a failed cast at run time.
        Assert.Throws<InvalidCastException>(() => CObjectPool.Instance.Fetch(typeof(List<int>)));
    }

    [Fact]
    public void Clear_DisposesEveryIdleObjectAndLaterFetchesCreate()
    {
        var pool = CObjectPool.Instance;
        var a = new Token();
        pool.Recycle(a);

        pool.Clear();

        Assert.Equal(1, a.Disposals);
        Assert.NotSame(a, pool.Fetch<Token>());
    }

    [Fact]
    public void Dispose_Pool_InstanceYieldsADifferentEmptyPoolAndTheOldOneStillWorks()
    {
        var old = CObjectPool.Instance;
        var kept = new Token();
        old.Recycle(kept);

        old.Dispose();
        var current = CObjectPool.Instance;
        var mine = new Token();
        // Instance has moved on to current by now. The detached pool still queues and disposes
        // objects, and disposing it a second time must not replace current.
        old.Recycle(mine);
        old.Dispose();

        Assert.NotSame(old, current);
        Assert.Same(current, CObjectPool.Instance);
        Assert.NotSame(kept, current.Fetch<Token>());
        Assert.Equal(1, mine.Disposals);
    }

    [Fact]
    public void ComponentQueue_Dispose_DisposesOldestFirstAndStaysUsable()
    {
        var queue = new ComponentQueue("Token");
        var a = new Token();
        var b = new Token();
        queue.Enqueue(a);
        queue.Enqueue(b);
        Assert.Same(a, queue.Peek());

        queue.Dispose();

        Assert.Equal((1, 1), (a.Disposals, b.Disposals));
        Assert.Equal(0, queue.Count);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        // Draining does not close the queue: even an object it has disposed can go in and come out
        // again.
        queue.Enqueue(a);
        Assert.Same(a, queue.Dequeue());
        Assert.Equal("Token", queue.TypeName);
    }

    [Fact]
    public void ComponentQueue_Dispose_ObjectRecyclingItselfIntoTheSameQueue_Terminates()
    {
        var queue = new ComponentQueue("SelfRecycling");
        var item = new SelfRecycling(queue);
        queue.Enqueue(item);

        // The item puts itself back while the queue is draining, so a loop that ran until the
        // queue was empty would not finish. A count of one shows that the requeued item is left
        // alone.
        queue.Dispose();

        Assert.Equal(1, item.Disposals);
    }

    [Fact]
    public void PoolOfT_FetchRecycle_FirstInFirstOutAcceptingNullAndDuplicates()
    {
        var pool = new Pool<List<int>>();
        var a = new List<int> { 1 };
        pool.Recycle(a);
        pool.Recycle(a);
        pool.Recycle(null!);

        // The pool holds a, a, null in that order. The null comes out as an ordinary entry, and
        // only the fourth fetch, on an empty pool, constructs a list.
        Assert.Same(a, pool.Fetch());
        Assert.Same(a, pool.Fetch());
        Assert.Null(pool.Fetch());
        Assert.NotSame(a, pool.Fetch());
        pool.Recycle(a);
        pool.Clear();
        Assert.NotSame(a, pool.Fetch());
    }

    [Fact]
    public void ListComponent_CreateAfterDispose_ReturnsSameWrapperEmptyAndRecycledOnlyOnce()
    {
        var first = ListComponent<int>.Create();
        first.List.Add(7);

        first.Dispose();
        first.Dispose();
        var again = ListComponent<int>.Create();
        var other = ListComponent<int>.Create();

        Assert.Same(first, again);
        Assert.Empty(again.List);
        // Had the second Dispose queued the wrapper again, this Create would have returned first
        // as well.
        Assert.NotSame(first, other);
        // Create makes the wrapper disposable again, so this call recycles it once more.
        again.Dispose();
        Assert.Same(first, ListComponent<int>.Create());
    }

    [Fact]
    public void ListComponentDisposeChildren_Dispose_DisposesEachElementOnceInOrderThenEmpties()
    {
        var wrapper = ListComponentDisposeChildren<Token>.Create();
        var a = new Token();
        var b = new Token();
        wrapper.List.AddRange([a, b, a]);

        wrapper.Dispose();
        wrapper.Dispose();

        // The list [a, b, a] is walked slot by slot, so a is disposed twice and b once. The
        // repeated wrapper.Dispose adds nothing to either count.
        Assert.Equal((2, 1), (a.Disposals, b.Disposals));
        Assert.Empty(wrapper.List);
        Assert.Same(wrapper, ListComponentDisposeChildren<Token>.Create());
    }

    [Fact]
    public void ListComponentDisposeChildren_FailingElement_StopsKeepsListAndDoesNotRecycle()
    {
        var wrapper = ListComponentDisposeChildren<Token>.Create();
        var after = new Token();
        wrapper.List.AddRange([null!, after]);

        // The null in slot 0 throws before slot 1 is reached, which leaves the list filled and the
        // wrapper out of its pool.
        Assert.Throws<NullReferenceException>(wrapper.Dispose);

        Assert.Equal(0, after.Disposals);
        Assert.Equal(2, wrapper.List.Count);
        Assert.NotSame(wrapper, ListComponentDisposeChildren<Token>.Create());
        // The failed attempt already counts as the disposal, so this call returns without walking
        // the two remaining entries and does not throw again.
        wrapper.Dispose();
        Assert.Equal(0, after.Disposals);
    }

    [Fact]
    public void ToString_SubclassWithoutOverride_IsEmpty()
    {
        Assert.Equal("", new Plain().ToString());
        Assert.Equal("", new ComponentQueue("x").ToString());
    }

    [Fact]
    public void GenerateId_SameMillisecond_IdsDifferByOneAndFollowTheClock()
    {
        using var clock = TimeHelper.UseClock(() => 1_700_000_000_000L);

        var first = IdGenerater.GenerateId();
        var second = IdGenerater.GenerateId();

        Assert.Equal(1, second - first);
        // The offset from the clock is not fixed, so the check only bounds it to about
        // int.MaxValue on either side.
        Assert.InRange(first, 1_700_000_000_000L - int.MaxValue, 1_700_000_000_000L + (long)int.MaxValue + 1);
    }

    private sealed class SelfRecycling(ComponentQueue home) : CObject
    {
        public int Disposals { get; private set; }

        public override void Dispose()
        {
            Disposals++;
            home.Enqueue(this);
        }
    }
}
