/*
 * Tests how a running game is ended and its state handed to the next generation, with the game
 * speaking through LiveReload and the host through LiveReloadHost. AskLeave decides whether the
 * game may be left now. CollectState raises Ending, in which the game calls PutAside;
 * BeginGeneration receives the collected state, and the new game fetches it with TakeHandOver.
 * EndScene removes the old game's objects, routines and queued steps. What the game says is held
 * statically, so the tests share it.
 */
using System.Collections;
using HotSync.Platform.App;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.App;

/// <summary>The game's side of live reload (leave, state put aside) and the end of a generation's scene.</summary>
public sealed class LiveReloadTests : WorldFixture
{
    public LiveReloadTests()
    {
        // xUnit builds a new instance for each test, so this clears the static state before every
        // one of them.
        LiveReload.ResetForTests();
    }

    [Fact]
    public void PutAside_ThenNextGeneration_TakesACopyOnce()
    {
        var state = new byte[] { 1, 2, 3 };
        LiveReload.Ending += () => LiveReload.PutAside(state);

        var collected = LiveReloadHost.CollectState();
        // The change falls between the two host calls, so the copy must exist by the time
        // CollectState returns. A copy made in BeginGeneration would start with 9.
        state[0] = 9;
        LiveReloadHost.BeginGeneration(collected);

        Assert.Equal([1, 2, 3], LiveReload.TakeHandOver()!.Bytes);
        Assert.Null(LiveReload.TakeHandOver());
    }

    [Fact]
    public void PutAside_StringMap_IsHandedOverAsWritten()
    {
        var values = new Dictionary<string, string> { ["score"] = "40" };
        LiveReload.Ending += () => LiveReload.PutAside(values);

        var collected = LiveReloadHost.CollectState();
        values["score"] = "0";
        LiveReloadHost.BeginGeneration(collected);

        var handed = LiveReload.TakeHandOver()!;
        Assert.Equal("40", handed.Values["score"]);
        // The form that was not used is empty rather than null.
        Assert.Empty(handed.Bytes);
    }

    [Fact]
    public void CollectState_RaisesEndingOnceAndForgetsItsHandlers()
    {
        var raised = 0;
        LiveReload.Ending += () => raised++;

        // Nothing was put aside, so the result is null. The handlers are dropped along with this
        // first raise, which keeps the count at 1 after the second call.
        Assert.Null(LiveReloadHost.CollectState());
        LiveReloadHost.CollectState();

        Assert.Equal(1, raised);
    }

    /// <summary>
    /// A row holds a label for the failure message, what the game says, and whether leaving is then
    /// allowed. A safe point ages by frames: it still counts after one further Step, but no longer
    /// after three.
    /// </summary>
    public static TheoryData<string, Action<LiveReloadTests>, bool> Leaves => new()
    {
        { "nothing said", _ => { }, false },
        { "any frame allowed", _ => LiveReload.AllowAnyFrame = true, true },
        { "safe point in the frame that just ran", _ => LiveReload.MarkSafePoint(), true },
        { "safe point one frame earlier", t => { LiveReload.MarkSafePoint(); t.Step(); }, true },
        { "safe point three frames earlier", t => { LiveReload.MarkSafePoint(); t.Step(3); }, false },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void AskLeave_FollowsWhatTheGameSaid(string what, Action<LiveReloadTests> said, bool allowed)
    {
        Step();
        said(this);

        Assert.True(LiveReloadHost.AskLeave() == allowed, what);
        // A refused request stays pending, while a granted one leaves nothing pending.
        Assert.Equal(!allowed, LiveReload.IsPending);
    }

    [Fact]
    public void AskLeave_SafePoint_IsUsedUpByAsking()
    {
        LiveReload.MarkSafePoint();

        Assert.True(LiveReloadHost.AskLeave());
        // No frame passes between the two calls, so the asking itself uses up the mark, not its
        // age.
        Assert.False(LiveReloadHost.AskLeave());
    }

    [Fact]
    public void BeginGeneration_ForgetsWhatTheEndedGameSaid()
    {
        LiveReload.AllowAnyFrame = true;
        LiveReload.MarkSafePoint();
        LiveReload.Ending += () => throw new InvalidOperationException("an ended game's handler");

        LiveReloadHost.BeginGeneration(null);

        Assert.False(LiveReload.AllowAnyFrame);
        // Either the flag or the safe point alone would allow leaving, so false shows that both
        // were cleared.
        Assert.False(LiveReloadHost.AskLeave());
        Assert.Null(LiveReloadHost.CollectState());
    }

    [Fact]
    public void EndScene_DestroysTheGamesObjectsAndKeepsTheLaunchersWithTheirChildren()
    {
        var launcher = new SceneObject("Loading");
        var launcherChild = new SceneObject("Bar");
        launcherChild.Transform.SetParent(launcher.Transform);
        var game = new SceneObject("Starfall");
        var gameChild = new SceneObject("Ship");
        gameChild.Transform.SetParent(game.Transform);
        var gameRoot = new SceneObject("[Root]");
        // DontDestroyOnLoad does not protect a game's object here: only membership in the kept
        // set, directly or through a parent, saves it.
        SceneObject.DontDestroyOnLoad(gameRoot);

        // The set names only the parent; "Bar" must survive through its place below "Loading".
        LiveReloadHost.EndScene(new HashSet<SceneObject> { launcher });

        Assert.Equal([true, true, false, false, false],
            [launcher.IsAlive, launcherChild.IsAlive, game.IsAlive, gameChild.IsAlive, gameRoot.IsAlive]);
        Assert.Equal(["Loading", "Bar"], ActiveScene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void EndScene_ForgetsTheRoutinesAndQueuedStepsOfDestroyedObjectsOnly()
    {
        var launcher = new SceneObject("Loading").AddBehaviour<Counting>();
        var game = new SceneObject("Starfall").AddBehaviour<Counting>();
        launcher.StartRoutine(launcher.EveryFrame());
        game.StartRoutine(game.EveryFrame());
        // This routine is built but never started. Its first step sits in the main thread's queue,
        // where EndScene has to find it through its owner, the game object.
        var queued = new Routine(game, game.EveryFrame());
        MainThread.Post(queued.Step);
        var launcherWork = 0;
        MainThread.Post(() => launcherWork++);

        LiveReloadHost.EndScene(new HashSet<SceneObject> { launcher.SceneObject });
        Step();

        Assert.Equal(1, launcherWork);
        // StartRoutine runs to the first yield at once, which counts 1, and the frame after
        // EndScene adds 1 for the launcher. The game stays at 1, because neither its started
        // routine nor its queued step runs again.
        Assert.Equal(2, launcher.Steps);
        Assert.Equal(1, game.Steps);
    }

    private sealed class Counting : Behaviour
    {
        public int Steps { get; private set; }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }
}
