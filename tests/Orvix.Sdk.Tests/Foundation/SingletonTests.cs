/*
 * Checks the lifetime of an OrvixMonoManager singleton: created on first use of Instance, kept
 * through scene loads and rebuilt once its node is destroyed. Counter counts Init runs in a static
 * field, which each test resets before touching Instance.
 */
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class SingletonTests : FoundationTestBase
{
    private sealed class Counter : OrvixMonoManager<Counter>
    {
        public static int Inits;
        public Counter? SeenInInit;

        public override void Init()
        {
            base.Init();
            Inits++;
            // Asks for the instance while it is still being set up. The same object must come
            // back, so it has to be stored before Init runs; otherwise this would start a second
            // creation.
            SeenInInit = Instance;
        }
    }

    [Fact]
    public void FirstUseCreatesOneHiddenKeptNodeAndRunsInitOnce()
    {
        Counter.Inits = 0;
        Assert.False(Counter.IsHaveInstance);
        var a = Counter.Instance;
        var b = Counter.Instance;
        Assert.Same(a, b);
        Assert.True(Counter.IsHaveInstance);
        Assert.Equal(1, Counter.Inits);
        Assert.Same(a, a.SeenInInit);
        Assert.Equal("Counter", a.Node.Name);
        Assert.Equal((HideFlags)3, a.Node.HideFlags);
        Assert.Same(Scenes.Persistent, a.Node.Scene);
        Assert.Single(Scenes.Persistent.RootNodes, n => n.Name == "Counter");
    }

    [Fact]
    public void SurvivesSceneLoadsAndIsRebuiltAfterItsNodeIsDestroyed()
    {
        Counter.Inits = 0;
        Scenes.Register("S", _ => { });
        var first = Counter.Instance;
        Scenes.Load("S");
        Host.RunFrame();
        Assert.Same(first, Counter.Instance);

        // Takes effect at once, so IsHaveInstance can be checked without running a frame.
        EngineObject.DestroyImmediate(first.Node);
        Assert.False(Counter.IsHaveInstance);
        var second = Counter.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, Counter.Inits);
    }

    [Fact]
    public void AComponentAddedByHandIsNotTheInstance()
    {
        Counter.Inits = 0;
        // Adding the component directly neither claims the singleton slot nor runs Init: the count
        // is 1 only after Instance builds its own.
        var stray = new Node("elsewhere").AddComponent<Counter>();
        Assert.False(Counter.IsHaveInstance);
        Assert.NotSame(stray, Counter.Instance);
        Assert.Equal(1, Counter.Inits);
    }
}
