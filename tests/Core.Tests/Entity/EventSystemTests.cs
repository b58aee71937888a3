/*
 * Checks the event system: which entities an Update or LateUpdate pass visits and in what order,
 * how registration and removal affect the queued ids, and how modules and their tagged types are
 * indexed. Queue tests create entities, run passes and compare the Journal, since the fixtures
 * write an entry for each call. Passes work from queued ids that are looked up when their turn
 * comes, which explains the tests on stale, reused and doubled ids. Module tests emit small
 * assemblies at run time and look them up by file name or attribute.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Core.Tests.EntityRuntime;

[Collection(EntityRuntimeCollection.Name)]
public sealed class EventSystemTests : EntityRuntimeTest
{
    [Fact]
    public void Update_TwoPassesWithoutChanges_VisitSameEntitiesInRegistrationOrder()
    {
        var root = new Root();
        root.AddChild<Ticker, string>("a");
        root.AddChild<UpdateOnly>();
        root.AddChild<Ticker, string>("b");
        // Named has no Update method, so it is registered but must not show up in the pass.
        root.AddChild<Named>();
        Journal.Clear();

        EventSystem.Instance.Update();
        var first = Journal.Entries.ToArray();
        Journal.Clear();
        EventSystem.Instance.Update();

        Assert.Equal(["update a", "update only", "update b"], first);
        Assert.Equal(first, Journal.Entries);
    }

    [Fact]
    public void LateUpdate_VisitsOnlyEntitiesWithLateUpdateMethods()
    {
        var root = new Root();
        root.AddChild<UpdateOnly>();
        root.AddChild<Ticker, string>("a");
        root.AddChild<TwoTags>();

        // UpdateOnly is skipped, and the others answer through their LateUpdate methods only.
        EventSystem.Instance.LateUpdate();

        Assert.Equal(["late a", "tick"], Journal.Entries);
    }

    [Fact]
    public void Update_OneEntityThrows_PassGoesOnAndEntityStaysQueued()
    {
        var root = new Root();
        root.AddChild<FailingFirst>();
        root.AddChild<Ticker, string>("after");
        var console = Console.Out;
        // Console output is silenced while the failures happen. The writer is shared by the whole
        // process, so the finally block restores it even if a pass throws.
        Console.SetOut(TextWriter.Null);
        try
        {
            EventSystem.Instance.Update();
            EventSystem.Instance.Update();
        }
        finally
        {
            Console.SetOut(console);
        }

        // Two Update tags queue the failing entity twice; each visit stops at its first method.
        Assert.Equal(["a", "a", "update after", "a", "a", "update after"], Journal.Entries);
    }

    [Fact]
    public void Update_EntityCreatedDuringPass_AwakesAtOnceAndUpdatesLaterInSamePass()
    {
        var root = new Root();
        var spawner = root.AddChild<Scripted, string>("spawner");
        root.AddChild<Ticker, string>("old");
        spawner.OnUpdate = self =>
        {
            // The script clears itself first, so it spawns once and not again in a later pass.
            self.OnUpdate = null;
            root.AddChild<Ticker, string>("new");
            Journal.Write("spawned");
        };

        EventSystem.Instance.Update();

        // The newcomer joins the end of the running queue, behind "old", and is reached before the
        // pass ends.
        Assert.Equal(["update spawner", "spawned", "update old", "update new"], Journal.Entries);
    }

    [Fact]
    public void Update_ManyNewcomersAndADeathDuringAPass_OrderKeptAcrossPasses()
    {
        var root = new Root();
        var spawner = root.AddChild<Scripted, string>("spawner");
        var tickers = Enumerable.Range(0, 12).Select(i => root.AddChild<Ticker, string>("t" + i)).ToList();
        EventSystem.Instance.Update();
        Journal.Clear();
        spawner.OnUpdate = self =>
        {
            self.OnUpdate = null;
            // The spawner runs first, so t5 dies before its turn and gets no call even in this
            // pass.
            tickers[5].Dispose();
            for (var i = 0; i < 30; i++)
            {
                root.AddChild<Ticker, string>("n" + i);
            }
        };
        // The spawner, 11 surviving tickers and 30 newcomers make 42 calls. The second pass must
        // repeat them exactly, as neither the death nor the growth may disturb the order.
        string[] expected =
        [
            "update spawner",
            .. Enumerable.Range(0, 12).Where(i => i != 5).Select(i => "update t" + i),
            .. Enumerable.Range(0, 30).Select(i => "update n" + i),
        ];

        EventSystem.Instance.Update();
        var withNewcomers = Journal.Entries.ToArray();
        Journal.Clear();
        EventSystem.Instance.Update();

        Assert.Equal(expected, withNewcomers);
        Assert.Equal(expected, Journal.Entries);
    }

    [Fact]
    public void Update_EntityDisposedBeforeItsTurn_GetsNoCallAndLeavesTheQueue()
    {
        var root = new Root();
        var killer = root.AddChild<Scripted, string>("killer");
        var victim = root.AddChild<Ticker, string>("victim");
        var bystander = root.AddChild<Ticker, string>("bystander");
        killer.OnUpdate = _ => victim.Dispose();

        EventSystem.Instance.Update();
        Journal.Clear();
        // The victim died in the first pass and must be gone from the queue by now; the bystander
        // dies before its turn in this one. That leaves only the killer's own entry.
        killer.OnUpdate = _ => bystander.Dispose();
        EventSystem.Instance.Update();

        Assert.Equal(["update killer"], Journal.Entries);
        Assert.True(victim.IsDisposed);
    }

    [Fact]
    public void Awake_MethodThrows_EntityStaysAttachedAliveAndRegistered()
    {
        var root = new Root();

        // The exception from Awake does not reach the caller: AddChild still returns the entity,
        // filed and registered.
        var entity = root.AddChild<FailingAwake>();

        Assert.False(entity.IsDisposed);
        Assert.Same(entity, root.GetChild<FailingAwake>(entity.ID));
        Assert.True(EventSystem.Instance.IsRegister(entity.InstanceID));
        Assert.Same(entity, EventSystem.Instance.Get(entity.InstanceID)!.Entity);
    }

    [Fact]
    public void RegisterSystem_IdAlreadyRegistered_FailsWithDuplicateKeyAndQueuesNothing()
    {
        var root = new Root();
        var ticker = root.AddChild<Ticker, string>("t");

        // AddChild has already registered the ticker. The refused second attempt must not leave
        // another queued id, which would show as a second "update t".
        Assert.Throws<ArgumentException>(() => EventSystem.Instance.RegisterSystem(ticker));
        EventSystem.Instance.Update();

        Assert.Equal(["update t"], Journal.Entries);
    }

    [Fact]
    public void RegisterSystem_False_RemovesTableAndPassesDropTheId()
    {
        var root = new Root();
        var ticker = root.AddChild<Ticker, string>("t");

        EventSystem.Instance.RegisterSystem(ticker, false);
        EventSystem.Instance.Update();
        // The entity is already unregistered, so this also shows that removing an absent id does
        // not throw.
        EventSystem.Instance.Remove(ticker.InstanceID);

        Assert.Null(EventSystem.Instance.Get(ticker.InstanceID));
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Update_IdRegisteredAgainForAnotherEntity_EveryQueuedCopyReachesTheEntityNowRegistered()
    {
        var first = new ManualTicker("first");
        var second = new ManualTicker("second");
        first.Become(77);
        first.Register(true);
        // Unregistering drops the entry for id 77 but leaves its queued copy, as no pass runs in
        // between. Registering the second entity queues 77 again, so two copies over two passes
        // give four updates, all reaching the second entity.
        first.Register(false);
        second.Become(77);
        second.Register(true);

        EventSystem.Instance.Update();
        EventSystem.Instance.Update();

        Assert.Equal(["update second", "update second", "update second", "update second"], Journal.Entries);
    }

    [Fact]
    public void Update_EntityReRegisteredUnderNewId_OldAndNewQueuedIdsBothReachIt()
    {
        var ticker = new ManualTicker("t");
        ticker.Become(5);
        ticker.Register(true);
        // The ticker is now queued under both 5 and 6, so the first pass updates it twice. Once 6
        // is removed, only 5 still leads to it, which makes three updates in all.
        ticker.Become(6);
        ticker.Register(true);

        EventSystem.Instance.Update();
        EventSystem.Instance.Remove(6);
        EventSystem.Instance.Update();

        Assert.Equal(["update t", "update t", "update t"], Journal.Entries);
    }

    [Fact]
    public void Dispose_EventSystem_NextInstanceIsFreshAndOldEntitiesAreNoLongerUpdated()
    {
        var root = new Root();
        root.AddChild<Ticker, string>("old");
        var old = EventSystem.Instance;

        old.Dispose();
        // Reading Instance after the disposal creates a new event system. It knows none of the old
        // entities but has recorded the loaded modules again.
        var fresh = EventSystem.Instance;
        fresh.Update();

        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsRegister(root.InstanceID));
        Assert.Empty(Journal.Entries);
        Assert.NotNull(fresh.GetAssembly("Core.dll"));
    }

    [Fact]
    public void Instance_ModulesLoadedBeforeCreation_RecordsListedNamesOnlyByFileName()
    {
        var model = DefineModule("Model", typeof(SampleSystemAttribute));
        DefineModule("NotOnTheList", typeof(SampleSystemAttribute));
        // The reset comes after both modules are defined, so the instance created next finds them
        // already loaded.
        EventSystem.ResetForTests();

        var events = EventSystem.Instance;

        Assert.Same(model, events.GetAssembly("Model.dll"));
        // The key is the file name with its extension, so the bare module name finds nothing.
        Assert.Null(events.GetAssembly("Model"));
        Assert.Null(events.GetAssembly("NotOnTheList.dll"));
        Assert.Same(typeof(Entity).Assembly, events.GetAssembly("Core.dll"));
        var tagged = events.GetTypes(typeof(SampleSystemAttribute));
        Assert.Equal(["Model.Tagged"], tagged.Select(t => t.FullName));
        // Lookups by attribute return the same list each time, and an attribute without tagged
        // types gives an empty list, not null.
        Assert.Same(tagged, events.GetTypes(typeof(SampleSystemAttribute)));
        Assert.Empty(events.GetTypes(typeof(ObsoleteAttribute)));
    }

    [Fact]
    public void GetTypes_AllModules_NewListWithEveryTypeOfEveryRecordedModule()
    {
        var events = EventSystem.Instance;
        var extra = DefineModule("Extra", typeof(SampleSystemAttribute));

        // This module was defined after the event system was created, so it has to be added by
        // hand.
        events.Add(extra);
        var first = events.GetTypes();

        Assert.NotSame(first, events.GetTypes());
        Assert.Contains(typeof(EventSystem), first);
        Assert.Contains(first, t => t.FullName == "Extra.Tagged");
        Assert.Same(extra, events.GetAssembly("Extra.dll"));
        Assert.Contains(events.GetTypes(typeof(SampleSystemAttribute)), t => t.FullName == "Extra.Tagged");
    }

    [Fact]
    public void Add_ModuleReplacedUnderSameName_IndexHoldsOnlyTheNewModulesTypes()
    {
        var events = EventSystem.Instance;
        var first = DefineModule("Swap", typeof(SampleSystemAttribute));
        var second = DefineModule("Swap", typeof(SampleSystemAttribute));

        events.Add(first);
        events.Add(second);

        Assert.Same(second, events.GetAssembly("Swap.dll"));
        // Both types are called "Swap.Tagged", so only their assemblies can tell the new one from
        // the replaced one.
        Assert.Equal([second], events.GetTypes(typeof(SampleSystemAttribute)).Select(t => t.Assembly));
    }

    /// <summary>A loaded module of the given simple name with one type, "Name.Tagged", carrying <paramref name="tag"/>.</summary>
    private static Assembly DefineModule(string name, Type tag)
    {
        // An assembly defined with Run access stays loaded until the process ends, so tests in the
        // same process should use distinct names.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
        var type = module.DefineDynamicModule(name).DefineType(name + ".Tagged", TypeAttributes.Public | TypeAttributes.Class);
        // The tag needs a public parameterless constructor; without one the lookup gives null and
        // the attribute builder throws.
        type.SetCustomAttribute(new CustomAttributeBuilder(tag.GetConstructor(Type.EmptyTypes)!, []));
        // The builder wraps the runtime's own module object, which is what the process lists.
        return type.CreateType().Assembly;
    }
}
