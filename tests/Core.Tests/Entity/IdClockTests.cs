/*
 * Replaces the wall clock while entities are created and works out from the gaps between ids which
 * reading each id used. Each test installs NextReading through TimeHelper.UseClock, and the using
 * declaration disposes that override when the test ends. Ids made in succession from one reading
 * differ by 1; when the clock is read again between them they differ by 1001.
 */
namespace Core.Tests.EntityRuntime;

/// <summary>How often creating an entity reads the wall clock, and which reading its two ids carry.</summary>
[Collection(EntityRuntimeCollection.Name)]
public sealed class IdClockTests : EntityRuntimeTest
{
    private const long Start = 1_700_000_000_000L;

    /// <summary>Each reading is a second after the previous one, so ids show which reading they came from.</summary>
    private long _readings;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AddChild_ReadsTheClockOnceForBothIds(bool isFromPool)
    {
        var root = new Root();
        using var clock = TimeHelper.UseClock(NextReading);

        var child = root.AddChild<Plain>(isFromPool);

        Assert.Equal(1, _readings);
        Assert.Equal(1, child.InstanceID - child.ID);
        Assert.InRange(child.ID, Start - int.MaxValue, Start + (long)int.MaxValue + 1);
    }

    [Fact]
    public void AddChild_AfterTheCreation_IdsReadTheClockAgain()
    {
        var root = new Root();
        using var clock = TimeHelper.UseClock(NextReading);
        var child = root.AddChild<Plain>();

        var later = IdGenerater.GenerateId();

        Assert.Equal(2, _readings);
        Assert.Equal(1000 + 1, later - child.InstanceID);
    }

    [Fact]
    public void AddChildWithId_FailingCreation_ReleasesTheClock()
    {
        var root = new Root();
        root.AddChildWithId<Plain>(42);
        using var clock = TimeHelper.UseClock(NextReading);

        // Id 42 is already taken, so this creation throws. Were its clock reading still held
        // afterwards, the next two ids would share it and differ by 1, not 1001.
        Assert.Throws<ArgumentException>(() => root.AddChildWithId<Plain>(42));
        var first = IdGenerater.GenerateId();
        var second = IdGenerater.GenerateId();

        Assert.Equal(1000 + 1, second - first);
    }

    [Fact]
    public void AddChild_ChildCreatedInAwake_TakesItsOwnReading()
    {
        var root = new Root();
        using var clock = TimeHelper.UseClock(NextReading);

        var parent = root.AddChild<SpawnsInAwake>();
        var inner = parent.Spawned!;

        Assert.Equal(2, _readings);
        Assert.Equal(1, parent.InstanceID - parent.ID);
        Assert.Equal(1, inner.InstanceID - inner.ID);
        // With n as the parent's ID, its InstanceID is n + 1 and the inner ID is n + 1002, since
        // Awake runs after both parent ids are set.
        Assert.Equal(1000 + 1, inner.ID - parent.InstanceID);
    }

    /// <summary>
    /// The counter also selects the reading: the first call gives Start, the second Start + 1000.
    /// </summary>
    private long NextReading() => Start + (1000 * _readings++);

    /// <summary>Creates a child of its own while it wakes.</summary>
    public sealed class SpawnsInAwake : Entity
    {
        public Plain? Spawned { get; private set; }

        [CustomMethod(CustomMethodType.Awake)]
        public void Awake() => Spawned = AddChild<Plain>();
    }
}
