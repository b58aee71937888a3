/*
 * Checks how scene objects register, nest, switch off, die and get copied. A test creates objects
 * with the SceneObject constructor, links them through Transform.SetParent, performs one operation
 * and reads the outcome from the objects or from ActiveScene. The exact lists and counts hold only
 * if the scene is empty when a test starts. SceneObjectTests covers the objects themselves, and
 * SceneClonerTests covers copying an object with its behaviours and children.
 */
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Scene;

public sealed class SceneObjectTests : WorldFixture
{
    [Fact]
    public void Constructor_NewObject_IsRegisteredInTheActiveScene()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");

        // The list keeps creation order, and the constructor alone is enough to get an object into
        // it.
        Assert.Equal([first, second], ActiveScene.Objects);
        Assert.Same(second, ActiveScene.Find("second"));
    }

    [Fact]
    public void Destroy_Parent_DestroysChildrenAndLeavesReferencesDead()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);

        parent.Destroy();

        // After destruction the reference is not null, yet Exists answers false as it does for
        // null, and Name can still be read.
        Assert.False(SceneObject.Exists(parent));
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(null));
        Assert.Empty(ActiveScene.Objects);
        Assert.Equal("parent", parent.Name);
    }

    [Fact]
    public void LoadEmpty_MarkedRoot_SurvivesWithItsChildrenOthersAreDestroyed()
    {
        var kept = new SceneObject("[Pool]");
        // Only the root is marked. The child is attached afterwards and survives through its
        // parent.
        SceneObject.DontDestroyOnLoad(kept);
        var keptChild = new SceneObject("pooled");
        keptChild.Transform.SetParent(kept.Transform);
        var dropped = new SceneObject("level");

        ActiveScene.LoadEmpty();

        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(dropped.IsAlive);
    }

    [Fact]
    public void ActiveInHierarchy_InactiveParent_MakesChildInactive()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);

        parent.SetActive(false);

        // ActiveSelf is the object's own flag and stays true, while ActiveInHierarchy also depends
        // on the parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void SetParent_UnderOwnChild_IsRefused()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);

        // Accepting this would make the two transforms ancestors of each other, a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void AddBehaviour_TypeThatIsNoBehaviour_IsRefused()
    {
        var sceneObject = new SceneObject("o");

        Assert.Throws<ArgumentException>(() => sceneObject.AddBehaviour(typeof(string)));
        // The base type itself is refused too, although it passes a simple "is a Behaviour" test.
        Assert.Throws<ArgumentException>(() => sceneObject.AddBehaviour(typeof(Behaviour)));
    }
}

public sealed class SceneClonerTests : WorldFixture
{
    /// <summary>
    /// The test sets values other than the defaults 0 and "", so a new Settings whose fields were
    /// not copied would be noticed.
    /// </summary>
    public sealed class Settings : Behaviour
    {
        public int speed;
        public string label = "";
    }

    [Fact]
    public void Instantiate_ObjectWithChildren_CopiesBehaviourFieldsAndHierarchy()
    {
        var original = new SceneObject("enemy");
        var settings = original.AddBehaviour<Settings>();
        settings.speed = 7;
        settings.label = "boss";
        var child = new SceneObject("weapon");
        child.Transform.SetParent(original.Transform);
        child.SetActive(false);

        var copy = SceneCloner.Instantiate(original);

        var copied = copy.GetBehaviour<Settings>()!;
        Assert.NotSame(settings, copied);
        Assert.Equal((7, "boss"), (copied.speed, copied.label));
        // The copied behaviour must point to its new owner, not to the original object.
        Assert.Same(copy, copied.SceneObject);
        var copiedChild = Assert.Single(copy.Transform.Children).SceneObject;
        Assert.Equal("weapon", copiedChild.Name);
        Assert.False(copiedChild.ActiveSelf);
        // Two originals and two copies: the copied child is registered in the scene as well.
        Assert.Equal(4, ActiveScene.Objects.Count);
    }

    [Fact]
    public void Instantiate_DestroyedObject_IsRefused()
    {
        var original = new SceneObject("gone");
        original.Destroy();

        Assert.Throws<InvalidOperationException>(() => SceneCloner.Instantiate(original));
    }
}
