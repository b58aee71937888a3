/*
 * Checks how entities come alive, are filed under a parent as child or component, move between
 * parents and are disposed or reused from the pool. Most tests build a Root, act on the tree below
 * it, then compare its lookups and the calls the fixtures wrote to the Journal. Event system,
 * object pool and Journal are shared by the whole process, so the base class resets them around
 * each test and the collection keeps these tests from running in parallel. Tests interested only
 * in later calls clear the Journal after their setup.
 */
namespace Core.Tests.EntityRuntime;

[Collection(EntityRuntimeCollection.Name)]
public sealed class EntityTreeTests : EntityRuntimeTest
{
    [Fact]
    public void Constructor_NewEntity_IsDisposedWithZeroIds()
    {
        // Construction alone does not make an entity alive; it needs a domain and ids, which Root
        // gives itself and other entities get by being attached.
        var entity = new Plain();

        Assert.True(entity.IsDisposed);
        Assert.Equal((0L, 0L), (entity.InstanceID, entity.ID));
        Assert.Null(entity.Parent);
        Assert.Null(entity.Domain);
    }

    [Fact]
    public void Root_ProtectedSetUp_MakesItAliveAndRegistered()
    {
        // Root's constructor sets its domain and InstanceID before IsRegister, so the event system
        // can file it under its real id.
        var root = new Root();

        Assert.False(root.IsDisposed);
        Assert.True(root.Registered);
        Assert.Same(root, root.Domain);
        Assert.Same(root, EventSystem.Instance.Get(root.InstanceID)!.Entity);
    }

    [Fact]
    public void AddChild_FreshChild_FiledAliveInDomainWithIdBeforeInstanceId()
    {
        var root = new Root();

        var child = root.AddChild<Named, string>("kid");

        Assert.Same(child, root.GetChild<Named>(child.ID));
        // The id exists but belongs to a Named: a lookup with the wrong type gives null instead of
        // a cast error.
        Assert.Null(root.GetChild<Plain>(child.ID));
        Assert.Same(root, child.Parent);
        Assert.Same(root, child.Domain);
        // Ids grow as they are generated, so the smaller ID shows that it was drawn before the
        // InstanceID.
        Assert.True(child.InstanceID > child.ID);
        Assert.True(EventSystem.Instance.IsRegister(child.InstanceID));
        Assert.Equal(["awake kid"], Journal.Entries);
    }

    [Fact]
    public void AddChildWithId_GivenIdTwice_SecondFailsAndIsNeverAlive()
    {
        var root = new Root();
        var first = root.AddChildWithId<Named, string>(42, "first");

        // The duplicate id must be refused before Awake runs, which is why the Journal holds only
        // "awake first".
        Assert.Throws<ArgumentException>(() => root.AddChildWithId<Named, string>(42, "second"));

        Assert.Equal(42, first.ID);
        Assert.Same(first, root.GetChild<Named>(42));
        Assert.Equal(["awake first"], Journal.Entries);
    }

    [Fact]
    public void Awake_ComponentRunsBeforeFilingAndChildAfter()
    {
        var root = new Root();

        var component = root.AddComponent<Probe>();
        // Probe looks itself up in its parent while awaking. The component lookup finds the
        // earlier Probe, not this one, so the result for the child depends on the child table
        // alone.
        var child = root.AddChild<Probe>();

        Assert.False(component.FiledDuringAwake);
        Assert.True(child.FiledDuringAwake);
        Assert.Same(component, root.GetComponent<Probe>());
        // A component created by its holder takes over the holder's ID, unlike a child, which gets
        // its own.
        Assert.Equal(root.ID, component.ID);
    }

    [Fact]
    public void AddComponent_SameTypeTwice_FailsWithFullTypeNameAndKeepsTheFirst()
    {
        var root = new Root();
        var first = root.AddComponent<Named>();

        // The generic, type and instance forms must all refuse the duplicate. The single Journal
        // entry is the first component's Awake, so no rejected one was awakened or destroyed.
        var error = Assert.Throws<InvalidOperationException>(() => root.AddComponent<Named>());
        Assert.Throws<InvalidOperationException>(() => root.AddComponent(typeof(Named)));
        Assert.Throws<InvalidOperationException>(() => root.AddComponent(new Named()));

        Assert.Equal("entity already has component: Core.Tests.EntityRuntime.Named", error.Message);
        Assert.Same(first, root.GetComponent<Named>());
        Assert.False(first.IsDisposed);
        Assert.Single(Journal.Entries);
    }

    [Fact]
    public void GetComponent_DerivedComponent_FoundByItsOwnTypeOnly()
    {
        var root = new Root();

        var derived = root.AddComponent<OtherNamed>();

        Assert.Null(root.GetComponent<Named>());
        Assert.Null(root.GetComponent(typeof(Named)));
        Assert.Same(derived, root.GetComponent(typeof(OtherNamed)));
        // Components are keyed by exact type, so removing Named must leave the OtherNamed in place
        // although it derives from Named.
        root.RemoveComponent<Named>();
        Assert.False(derived.IsDisposed);
    }

    [Fact]
    public void AddComponent_ExistingEntity_AttachedWithoutAwakeAndKeepsItsId()
    {
        var root = new Root();
        // An entity built by the caller comes alive when attached, but without an Awake call, and
        // it keeps ID 9 instead of taking the root's.
        var loose = new Named { ID = 9 };

        Assert.Same(loose, root.AddComponent(loose));

        Assert.Equal(9, loose.ID);
        Assert.False(loose.IsDisposed);
        Assert.Same(loose, root.GetComponent<Named>());
        Assert.Empty(Journal.Entries);
        // A component that already has a parent cannot be attached to a second holder.
        var error = Assert.Throws<InvalidOperationException>(() => new Root().AddComponent(loose));
        Assert.Equal("Component parent is not null: Named", error.Message);
    }

    [Fact]
    public void Parent_InvalidValues_FailWithTheirMessages()
    {
        var root = new Root();
        var child = root.AddChild<Named>();

        Assert.Equal("cant set parent null: Named", Assert.ThrowsAny<ArgumentException>(() => child.Parent = null).Message);
        Assert.Equal("cant set parent self: Named", Assert.ThrowsAny<ArgumentException>(() => child.Parent = child).Message);
        // Assigning the current parent again is an error, not a silent no-op, and the child stays
        // filed where it was.
        var again = Assert.Throws<InvalidOperationException>(() => child.Parent = root);
        Assert.Equal("重复设置了Parent: Named parent: Root", again.Message);
        Assert.Same(child, root.GetChild<Named>(child.ID));
    }

    [Fact]
    public void Parent_ToAnotherEntity_MovesTheChildAndItsSubtreeKeepingRegistration()
    {
        var first = new Root();
        var second = new Root();
        var child = first.AddChild<Named>();
        var grandchild = child.AddChild<Named>();
        var component = child.AddComponent<Plain>();
        var instanceId = child.InstanceID;

        // A move refiles the child under the new parent without a new registration: the InstanceID
        // stays the same, and the new domain has to reach the grandchild and the component as
        // well.
        child.Parent = second;

        Assert.Null(first.GetChild<Named>(child.ID));
        Assert.Same(child, second.GetChild<Named>(child.ID));
        Assert.Equal(instanceId, child.InstanceID);
        Assert.True(EventSystem.Instance.IsRegister(instanceId));
        Assert.All(new Entity[] { child, grandchild, component }, e => Assert.Same(second, e.Domain));
    }

    [Fact]
    public void Parent_WithoutDomain_FailsAfterFilingAndLeavesEntityDead()
    {
        var detached = new Plain();
        var entity = new Named();

        // The detached parent has no domain to pass on. The child is put into its table first and
        // the domain is set afterwards, so the failure leaves an entity that is filed but not
        // alive and never awakened.
        var error = Assert.ThrowsAny<ArgumentException>(() => entity.Parent = detached);

        Assert.Equal("domain cant set null: Named", error.Message);
        Assert.Same(entity, detached.GetChild<Named>(entity.ID));
        Assert.True(entity.IsDisposed);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Dispose_EntityWithComponentsAndChild_DestroysComponentsThenChildThenItselfOnce()
    {
        var root = new Root();
        var holder = root.AddChild<Named, string>("holder");
        holder.AddComponent<Named, string>("component one");
        holder.AddComponent<OtherNamed, string>("component two");
        var child = holder.AddChild<Named, string>("child");
        Journal.Clear();

        holder.Dispose();
        // The second call must find nothing left to do: four entities give four entries, not more.
        holder.Dispose();

        Assert.Equal(4, Journal.Entries.Count);
        // The order between the two components is left open, so their entries are sorted, after
        // cutting the "destroy " prefix, before comparing. Child and holder must follow in exactly
        // this order.
        Assert.Equal(["component one", "component two"], Journal.Entries.Take(2).Order().Select(e => e["destroy ".Length..]));
        Assert.Equal(["destroy child", "destroy holder"], Journal.Entries.Skip(2));
        Assert.True(holder.IsDisposed);
        Assert.True(child.IsDisposed);
        Assert.Null(holder.GetComponent<Named>());
        Assert.Null(holder.GetChild<Named>(child.ID));
        Assert.Null(holder.Parent);
        Assert.Null(holder.Domain);
        Assert.Null(root.GetChild<Named>(holder.ID));
        Assert.False(EventSystem.Instance.IsRegister(child.InstanceID));
    }

    [Fact]
    public void Dispose_ComponentDisposesLaterSiblingWhileHolderIsDisposed_EachDestroyedOnce()
    {
        var root = new Root();
        var holder = root.AddChild<Named, string>("holder", isFromPool: true);
        var killer = holder.AddComponent<SiblingKiller>();
        // The victim is added after its killer, so it is still waiting for its turn when the
        // killer's Destroy disposes it. The holder's own walk then meets an entity that is already
        // dead and must not destroy it again. The same is set up among the children.
        killer.Victim = holder.AddComponent<Named, string>("victim");
        var child = holder.AddChild<SiblingKiller>();
        child.Victim = holder.AddChild<Named, string>("child victim");
        Journal.Clear();

        holder.Dispose();

        Assert.Equal(["destroy killer", "destroy victim", "destroy killer", "destroy child victim", "destroy holder"], Journal.Entries);
        Assert.True(killer.Victim.IsDisposed && child.Victim.IsDisposed);
    }

    [Fact]
    public void Dispose_Tables_GoBackEmpty()
    {
        var root = new Root();
        var holder = root.AddChild<Named>(isFromPool: true);
        holder.AddChild<Plain>();
        holder.AddComponent<Plain>();
        // Both tables are taken before the disposal, because the holder no longer gives access to
        // these objects afterwards.
        var children = holder.Children;
        var components = holder.Components;

        holder.Dispose();

        // The tables are shared through their pools: whatever the next entity gets must be empty.
        Assert.Empty(children);
        Assert.Empty(components);
        Assert.Empty(holder.Children);
        Assert.Empty(holder.Components);
    }

    [Fact]
    public void Dispose_ComponentDirectly_LeavesHolderDestroysOnceAndPoolsOnce()
    {
        var root = new Root();
        var component = root.AddComponent<Named, string>("c", isFromPool: true);
        Journal.Clear();

        component.Dispose();
        component.Dispose();

        Assert.Null(root.GetComponent<Named>());
        Assert.Equal(["destroy c"], Journal.Entries);
        // Had the second Dispose put the component into the pool again, both fetches would return
        // the same object.
        Assert.Same(component, CObjectPool.Instance.Fetch<Named>());
        Assert.NotSame(component, CObjectPool.Instance.Fetch<Named>());
    }

    [Fact]
    public void Dispose_NeverAlive_DoesNothing()
    {
        var entity = new Named();

        // An entity that never came alive has no life to end, so its Destroy method is not called.
        entity.Dispose();

        Assert.Empty(Journal.Entries);
        Assert.Equal(0, CObjectPool.Instance.Fetch<Named>().InstanceID);
    }

    [Fact]
    public void AddChild_PooledChildDisposedThenCreatedAgain_SameObjectNewIncarnation()
    {
        var root = new Root();
        var first = root.AddChild<Named, string>("one", isFromPool: true);
        // The ids are copied now because first and second turn out to be one object, whose ids
        // change when it is reused.
        var (instanceId, id) = (first.InstanceID, first.ID);
        first.Dispose();

        var second = root.AddChild<Named, string>("two", isFromPool: true);

        Assert.Same(first, second);
        Assert.NotEqual(instanceId, second.InstanceID);
        Assert.NotEqual(id, second.ID);
        Assert.False(EventSystem.Instance.IsRegister(instanceId));
        Assert.Same(second, EventSystem.Instance.Get(second.InstanceID)!.Entity);
        Assert.Equal(["awake one", "destroy one", "awake two"], Journal.Entries);
    }

    [Fact]
    public void AddChild_PooledEntityWithUpdate_UpdatedOncePerPassAfterReuse()
    {
        var root = new Root();
        var ticker = root.AddChild<Ticker, string>("t", isFromPool: true);
        // The first life leaves its id in the update queue. That stale id must not lead to the
        // reused object, or it would be updated twice in one pass.
        ticker.Dispose();
        root.AddChild<Ticker, string>("t", isFromPool: true);
        Journal.Clear();

        EventSystem.Instance.Update();

        Assert.Equal(["update t"], Journal.Entries);
    }

    [Fact]
    public void RemoveComponent_AllForms_DisposeWhatIsFiledAndIgnoreAbsentTypes()
    {
        var root = new Root();
        // Removing from an entity that never had a component must not throw.
        new Root().RemoveComponent<Named>();
        var a = root.AddComponent<Named>();
        var b = root.AddComponent<OtherNamed>();
        var c = root.AddComponent<Plain>();

        root.RemoveComponent<Named>();
        root.RemoveComponent(typeof(OtherNamed));
        // Only the type of the argument counts: this new Plain was never attached, yet the filed
        // Plain is the one disposed.
        root.RemoveComponent(new Plain());
        root.RemoveComponent<Probe>();

        Assert.True(a.IsDisposed && b.IsDisposed && c.IsDisposed);
        Assert.Empty(root.Components);
    }

    [Fact]
    public void ID_RewrittenWhileFiled_StaysFiledUnderOldIdAndSiblingSurvivesItsDisposal()
    {
        var root = new Root();
        var moved = root.AddChildWithId<Named>(1);
        var sibling = root.AddChildWithId<Named>(2);

        // The parent's table still holds the entity under 1, while its ID now equals the
        // sibling's. Disposal must clear its own entry and not whatever is filed under 2.
        moved.ID = 2;
        Assert.Same(moved, root.GetChild<Named>(1));
        moved.Dispose();

        Assert.Same(sibling, root.GetChild<Named>(2));
        Assert.False(sibling.IsDisposed);
    }
}
