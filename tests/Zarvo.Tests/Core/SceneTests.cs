/*
 * Checks how scenes are built, swapped and searched, and how posted actions fit into a frame. A
 * scene is a registered builder: loading tears down the old scene, runs the builder, and only then
 * wakes what it made. Outside a frame Scenes.Load acts at once; inside one it waits for the end of
 * the frame, which tests reach by posting the load and calling Host.RunFrame. Probe callbacks
 * gather in a shared trace that Take returns and clears, so a test takes it before the step it
 * wants to examine.
 */
namespace Zarvo.Tests.Core;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// Records in Wake what the builder had set by then. SeenAtWake starts at -1, so a Wake that
    /// never ran differs from one that saw the default 0.
    /// </summary>
    private sealed class Configured : Behaviour
    {
        public int Value;
        public int SeenAtWake = -1;
        public Node? Partner;
        public bool PartnerThereAtWake;

        protected internal override void Wake()
        {
            SeenAtWake = Value;
            PartnerThereAtWake = Partner is not null && Partner.Transform.Parent is not null;
        }
    }

    [Fact]
    public void LoadingASceneBuildsItWholeBeforeAnythingWakes()
    {
        Configured? made = null;
        Scenes.Register("one", _ =>
        {
            var n = new Node("a");
            made = n.AddComponent<Configured>();
            // Set after AddComponent has returned. If adding the component woke it at once,
            // SeenAtWake would be 0 and the partner would be missing.
            made.Value = 7;
            var partner = new Node("b");
            made.Partner = partner;
            partner.Transform.SetParent(n.Transform, false);
        });
        Scene? loaded = null;
        Scenes.Loaded += s => loaded = s;
        Scenes.Load("one");
        Assert.Equal(7, made!.SeenAtWake);
        Assert.True(made.PartnerThereAtWake);
        Assert.Equal("one", loaded!.Name);
        Assert.Same(Scenes.Active, loaded);
    }

    [Fact]
    public void LoadingDestroysTheOtherSceneButKeepsMarkedObjects()
    {
        Scenes.Register("one", _ => new Node("first").AddComponent<Probe>());
        Scenes.Register("two", _ => new Node("second").AddComponent<Probe>());
        Scenes.Load("one");
        var kept = new Node("kept").AddComponent<Probe>();
        EngineObject.KeepAcrossScenes(kept);
        var first = Node.Find("first")!;
        Host.RunFrame();
        // Discards the callbacks of the first load and frame, so the next Take shows the change of
        // scene alone.
        Take();

        Scenes.Load("two");
        // Inside a frame the load waits for the end of it.
        Host.Runtime.Post(() => Scenes.Load("one"));
        Assert.True(first.IsDestroyed);
        Assert.NotNull(Node.Find("second"));
        Assert.Same(kept.Node, Node.Find("kept"));
        // The old scene is disabled and destroyed before the new one wakes. The kept object has no
        // entry, so the change neither disabled nor woke it.
        Assert.Equal(new[] { "first:disable", "first:destroy", "second:wake", "second:enable" }, Take());

        Host.RunFrame();
        Assert.Equal("one", Scenes.Active.Name);
        // Looks for one entry and not the full list, because a frame also traces ordinary
        // callbacks such as ticks.
        Assert.Contains("second:destroy", Take());
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Fact]
    public void ObjectsMadeWhileASceneIsTornDownGoWithIt()
    {
        // The lambda's body is an assignment: it gives the new probe a destroy callback that makes
        // another node in the middle of the teardown. That late node must be removed as well, or
        // it would leak into scene two.
        Scenes.Register("one", _ => new Node("maker").AddComponent<Probe>().OnDestroy = _ => new Node("orphan").AddComponent<Probe>());
        Scenes.Register("two", _ => { });
        Scenes.Load("one");
        Scenes.Load("two");
        Assert.Null(Node.Find("orphan"));
        Assert.Equal(0, Host.Runtime.BehaviourCount);
    }

    [Fact]
    public void ABuilderThatLoadsAnotherSceneIsFollowedAfterItsOwnSceneWoke()
    {
        Scenes.Register("boot", _ =>
        {
            new Node("boot").AddComponent<Probe>();
            // Called while boot is still being built. The request is held until boot has woken and
            // been announced, so boot gets its full life, from wake to destroy, before menu wakes.
            Scenes.Load("menu");
        });
        Scenes.Register("menu", _ => new Node("menu").AddComponent<Probe>());
        var loaded = new List<string>();
        Scenes.Loaded += s => loaded.Add(s.Name);
        Scenes.Load("boot");
        Assert.Equal(new[] { "boot", "menu" }, loaded);
        Assert.Equal("menu", Scenes.Active.Name);
        Assert.Equal(new[] { "boot:wake", "boot:enable", "boot:disable", "boot:destroy", "menu:wake", "menu:enable" }, Take());
    }

    [Fact]
    public void ActionsPostedFromOtherThreadsRunOnTheMainThreadNextFrame()
    {
        int? ranOn = null;
        var worker = new Thread(() => Host.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Waiting for the thread ensures the action is queued before the check, so the null shows
        // that Post did not run it on the worker.
        worker.Join();
        Assert.Null(ranOn);
        Host.RunFrame();
        Assert.Equal(Host.Runtime.MainThread, ranOn);
        Assert.True(Host.Runtime.IsMainThread);
    }

    [Fact]
    public void AnActionPostedByAPostedActionWaitsForTheNextFrame()
    {
        // A poller that posts itself again must run once a frame, not spin the frame forever.
        int runs = 0;
        void Poll()
        {
            runs++;
            // The limit lets a wrong version of the queue fail instead of hanging: if posted
            // actions ran until none were left, runs would reach 1000 in the first frame.
            if (runs < 1000) Host.Runtime.Post(Poll);
        }
        Host.Runtime.Post(Poll);
        Frames(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void ALoadWhoseCompletionHandlerThrowsStillFinishesTheFrame()
    {
        ExpectError("completion handler: System.InvalidOperationException: completion boom");
        using var log = Log.Capture();
        Scenes.Register("one", _ => new Node("first"));
        var heard = new List<string>();
        Scenes.Loaded += s => heard.Add("loaded " + s.Name);
        Host.Runtime.Post(() =>
        {
            // The load finishes at the end of the frame, so handlers added after this call are
            // still in time. The first one throws; the second must be called all the same, and
            // Loaded is raised after both.
            var op = Scenes.LoadAsync("one");
            op.Completed += _ => throw new InvalidOperationException("completion boom");
            op.Completed += _ => heard.Add("completed");
        });
        Host.RunFrame();
        Assert.Equal(new[] { "completed", "loaded one" }, heard);
        Assert.True(log.Contains("completion boom"));
        // The exception must not leave the frame marked as open, since loads behave differently
        // inside one.
        Assert.False(Host.Runtime.InFrame);
    }

    [Fact]
    public void UnknownScenesAreLoggedAndChangeNothing()
    {
        ExpectError("Scene 'nowhere' couldn't be loaded because it has not been registered");
        using var log = Log.Capture();
        Scenes.Register("one", _ => new Node("first"));
        Scenes.Load("one");
        Scenes.Load("nowhere");
        // The name is looked up before anything is torn down, so the active scene survives a wrong
        // one.
        Assert.Equal("one", Scenes.Active.Name);
        Assert.True(log.Contains("Scene 'nowhere' couldn't be loaded because it has not been registered"));
    }

    [Fact]
    public void TimeSinceSceneLoadCountsFromTheLoad()
    {
        Scenes.Register("one", _ => { });
        // Five frames make 0.5 s, as the first adds none. The load comes at the end of the sixth,
        // at 0.625 s, and the two frames after it add 0.25 s.
        Frames(5);
        Host.Runtime.Post(() => Scenes.Load("one"));
        Host.RunFrame(); // 0.625 s of game time at the end of this frame
        Frames(2);
        Assert.Equal(0.25f, Time.TimeSinceSceneLoad);
    }

    [Fact]
    public void FindByNameAndPathAndTag()
    {
        var root = new Node("root");
        var mid = new Node("mid");
        mid.Transform.SetParent(root.Transform, false);
        var leaf = new Node("leaf") { Tag = "Player" };
        leaf.Transform.SetParent(mid.Transform, false);
        Assert.Same(leaf, Node.Find("leaf"));
        Assert.Same(leaf, Node.Find("root/mid/leaf"));
        Assert.Same(leaf, Node.Find("/root/mid/leaf"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // A path must name every level; this one leaves out "mid".
        Assert.Null(Node.Find("root/leaf"));
        Assert.Same(leaf, Node.FindWithTag("Player"));
        // Node.Find passes over nodes below an inactive parent, while Transform.Find searches the
        // children whether they are active or not.
        mid.SetActive(false);
        Assert.Null(Node.Find("leaf"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}
