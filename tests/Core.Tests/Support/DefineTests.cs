/*
 * Checks the scene roots and initial settings that Define exposes as static members. The root
 * tests read each property through a delegate, so one theory covers the four roots and can read
 * again after destroying the object.
 */
using Core;
using HotSync.Platform.Scene;

namespace Core.Tests.Support;

public class DefineTests
{
    /// <summary>
    /// Each row holds a delegate, not a Transform, so the property is evaluated at each call.
    /// </summary>
    public static TheoryData<string, Func<Transform>> Roots => new()
    {
        { "[Pool]", () => Define.pool },
        { "[Root]", () => Define.root },
        { "[Sound]", () => Define.sound },
        { "[Effect]", () => Define.effect },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void SceneRoot_ReadTwice_SameNamedObjectThatSurvivesSceneLoads(string name, Func<Transform> read)
    {
        var first = read();
        Assert.Same(first, read());
        Assert.Equal(name, first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
    }

    [Theory]
    [MemberData(nameof(Roots))]
    public void SceneRoot_AfterItsObjectIsDestroyed_NextReadCreatesAFreshOne(string name, Func<Transform> read)
    {
        var old = read();
        // The cached Transform now belongs to a dead object, so the next read must notice that and
        // build a replacement.
        old.SceneObject.Destroy();
        var fresh = read();
        Assert.NotSame(old, fresh);
        Assert.True(fresh.SceneObject.IsAlive);
        Assert.Equal(name, fresh.SceneObject.Name);
        Assert.True(fresh.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Settings_AtStart_HaveTheirInitialValues()
    {
        Assert.True(Define.Async);
        Assert.True(Define.AIModel);
        Assert.False(Define.Pause);
        Assert.Equal("Android", Define.platform);
        Assert.Equal(32, Define.Number);
        Assert.StartsWith("https://", Define.AssetURL, StringComparison.Ordinal);
        Assert.False(Define.AssetURL.EndsWith('/'));
    }
}
