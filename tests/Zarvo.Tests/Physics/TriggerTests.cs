/*
 * Moves nodes through small headless scenes and checks which trigger and collision calls the
 * handlers on both sides hear, and in which frame. Most tests build a Field, which holds two
 * trigger zones and a kinematic miner with a Recorder on each; Do applies a step and runs one
 * frame, and Events merges the zones' logs into one string to compare. Frame numbers mean
 * something only because a physics step runs in each frame, which the fixed delta time set at the
 * start ensures. That setting and the ignored layer pairs are static, so a fixture must be built
 * before they are changed.
 */
using System.Numerics;
using Zarvo.Navigation;
using Zarvo.Physics;
using Zarvo.Tests.Nav;

namespace Zarvo.Tests.Physics;

/// <summary>Writes every trigger and collision call it gets, tagged with the frame, into one shared log.</summary>
internal sealed class Recorder : Behaviour, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Belongs to this Recorder alone; Field.Events does the merging. An entry is the frame count,
    /// a sign and the other node's name: + and - for entering and leaving a trigger, * and / for
    /// the start and end of a collision, as in "7+miner".
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// Trigger and collision stays share this count and leave no log entry, so Log can be compared
    /// exactly however long an overlap lasts.
    /// </summary>
    public int Stays;
    /// <summary>
    /// Taken from the first contact when a collision starts; stays and exits leave it as it was.
    /// </summary>
    public Vector3 LastNormal;

    public void OnTriggerEntered(Collider other) => Log.Add($"{Time.FrameCount}+{other.Node.Name}");
    public void OnTriggerStayed(Collider other) => Stays++;
    public void OnTriggerExited(Collider other) => Log.Add($"{Time.FrameCount}-{other.Node.Name}");
    public void OnCollisionEntered(Collision c) { Log.Add($"{Time.FrameCount}*{c.Collider.Node.Name}"); LastNormal = c.GetContact(0).Normal; }
    public void OnCollisionStayed(Collision c) => Stays++;
    public void OnCollisionExited(Collision c) => Log.Add($"{Time.FrameCount}/{c.Collider.Node.Name}");
}

public sealed class TriggerTests
{
    private sealed class Field
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the fixture exists before the
        /// time step is set and the nodes are made.
        /// </summary>
        public readonly NavFixture Fx = new();
        public readonly Recorder ZoneA, ZoneB, Miner;
        public readonly NavAgent Agent;
        /// <summary>
        /// The frame count when the scene was complete. Shift subtracts it, so expected strings
        /// don't depend on frames run earlier.
        /// </summary>
        public readonly int Start;

        public Field()
        {
            Time.FixedDeltaTime = NavFixture.Dt; // one physics step per frame
            ZoneA = Zone("A", 0f);
            ZoneB = Zone("B", 20f);
            var m = new Node("miner");
            // Far to the left of zone A, whose near edge is at x -2, so a scenario begins with no
            // overlap.
            m.Transform.Position = new Vector3(-20, 0, 0);
            m.AddComponent<SphereCollider>().Radius = 0.5f;
            m.AddComponent<PhysicsBody>().IsKinematic = true;
            Agent = m.AddComponent<NavAgent>();
            Miner = m.AddComponent<Recorder>();
            Start = Time.FrameCount;
        }

        private static Recorder Zone(string name, float x)
        {
            // The size is the full width around the node: A covers x -2 to 2 and B 18 to 22. The
            // zone has no body of its own; the miner carries one.
            var z = new Node(name);
            z.Transform.Position = new Vector3(x, 0, 0);
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2, 4);
            box.IsTrigger = true;
            return z.AddComponent<Recorder>();
        }

        /// <summary>One step of a scenario, then one frame.</summary>
        public void Do(string step)
        {
            var node = Miner.Node;
            switch (step)
            {
                // The rest of the step is the coordinate: "x-2.2" puts the miner at x -2.2 without
                // asking the agent.
                case var s when s.StartsWith('x'): node.Transform.Position = new Vector3(float.Parse(s[1..]), 0, 0); break;
                // Goes through the agent, and a refused warp fails here instead of showing up
                // later as a missing event.
                case var s when s.StartsWith("warp"): Assert.True(Agent.Warp(new Vector3(float.Parse(s[4..]), 0, 0))); break;
                case "off": node.SetActive(false); break;
                case "on": node.SetActive(true); break;
                case "nocol": node.GetComponent<SphereCollider>()!.Enabled = false; break;
                case "destroy": EngineObject.Destroy(node); break;
                case "zoneoff": ZoneA.Node.SetActive(false); break;
                // Changes nothing; the extra frame gives a late or repeated call the chance to
                // appear in the log.
                case "-": break;
                default: throw new ArgumentException(step);
            }
            // One frame for each step makes a step's index in the scenario equal to the frame
            // number in the expected string.
            Fx.Host.RunFrame();
        }

        /// <summary>The zones' calls as "frame+zone:who", frames counted from the scenario's first step (0).</summary>
        public string Events()
            => string.Join(" ", ZoneA.Log.Select(e => "A" + Shift(e)).Concat(ZoneB.Log.Select(e => "B" + Shift(e))).OrderBy(e => int.Parse(new string(e.Skip(1).TakeWhile(char.IsDigit).ToArray()))));

        /// <summary>
        /// The first step runs in frame Start + 1, which has to read as 0. With Start at 1,
        /// "4+miner" becomes 4 - 1 - 1 = 2, so "2+miner". Events puts the zone letter in front and
        /// sorts by this number; the sort is stable, so A's entries precede B's within a frame, as
        /// in "A1-miner B1+miner".
        /// </summary>
        private string Shift(string e)
        {
            int digits = e.TakeWhile(char.IsDigit).Count();
            return (int.Parse(e[..digits]) - Start - 1) + e[digits..];
        }
    }

    // Zone A is a 4 × 4 box at x 0, zone B one at x 20; the miner is a sphere of radius 0.5 with a kinematic body.
    [Theory]
    [InlineData("walk in", "x-6 x-3 x-2.2 x0", "A2+miner")]
    [InlineData("walk out", "x0 x2 x2.6 x6", "A0+miner A2-miner")]
    [InlineData("walk through", "x-4 x-1 x1 x4", "A1+miner A3-miner")]
    [InlineData("warp in", "x-20 warp0 -", "A1+miner")]
    [InlineData("warp from zone to zone", "x0 warp20 -", "A0+miner A1-miner B1+miner")]
    [InlineData("warp across a zone", "x-6 warp6 -", "")]
    [InlineData("deactivate inside", "x0 off -", "A0+miner A1-miner")]
    [InlineData("activate inside", "x0 off on", "A0+miner A1-miner A2+miner")]
    [InlineData("collider disabled inside", "x0 nocol -", "A0+miner A1-miner")]
    [InlineData("destroy inside", "x0 destroy -", "A0+miner A1-miner")]
    [InlineData("zone switched off around the miner", "x0 zoneoff -", "A0+miner")]
    public void TriggerSequences(string name, string steps, string expected)
    {
        // The radius of 0.5 decides the frame. Walking in, x -3 reaches only -2.5, while x -2.2
        // reaches -1.7 and is past the edge at -2, so the enter falls in frame 2. Walking out, the
        // sphere at x 2.6 starts at 2.1 and has left. Overlap is judged where the miner stands in
        // a frame, so a warp from -6 to 6 touches nothing.
        var f = new Field();
        foreach (var step in steps.Split(' ')) f.Do(step);
        Assert.True(expected == f.Events(), $"{name}: expected [{expected}] got [{f.Events()}]");
    }

    /// <summary>
    /// Enter comes in the first frame and exit in the last; neither counts as a stay, so the two
    /// idle frames between them give exactly 2 on both sides.
    /// </summary>
    [Fact]
    public void BothSidesHearEnterStayAndExit()
    {
        var f = new Field();
        foreach (var step in "x0 - - x6".Split(' ')) f.Do(step);
        Assert.Equal(2, f.Miner.Log.Count);
        Assert.EndsWith("+A", f.Miner.Log[0]);
        Assert.EndsWith("-A", f.Miner.Log[1]);
        Assert.Equal(2, f.ZoneA.Stays);
        Assert.Equal(2, f.Miner.Stays);
    }

    /// <summary>
    /// Counterpart of the "zoneoff" sequence above, which shows that the zone's own log ends with
    /// the enter. The miner's last entry would still be "+A" if no exit had come.
    /// </summary>
    [Fact]
    public void TheMinerLeavesTheZoneItWarpedFromWhenItIsSwitchedOffThere()
    {
        // Zone switched off: the miner hears the exit, the zone (inactive) does not.
        var f = new Field();
        foreach (var step in "x0 zoneoff".Split(' ')) f.Do(step);
        Assert.EndsWith("-A", f.Miner.Log[^1]);
    }

    // Layers: the miner on 8, the zone on 9.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void IgnoredLayerPairsDoNotMeet(bool ignore, bool enters)
    {
        var f = new Field();
        f.Miner.Node.Layer = 8;
        f.ZoneA.Node.Layer = 9;
        // Set after the Field is built, because making a fixture drops the layer settings, and
        // before the first frame, so no enter can slip in.
        Zarvo.Physics.Physics.IgnoreLayerCollision(8, 9, ignore);
        // Asked with the layers swapped: a pair has no order.
        Assert.Equal(ignore, Zarvo.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        f.Do("x0");
        Assert.Equal(enters, f.ZoneA.Log.Count == 1);
    }

    [Fact]
    public void LayerSettingsAreDroppedByAReset()
    {
        // The first fixture gives a known start; the second is the reset under test.
        _ = new NavFixture();
        Zarvo.Physics.Physics.IgnoreLayerCollision(3, 4);
        _ = new NavFixture();
        Assert.False(Zarvo.Physics.Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Zarvo.Physics.Physics.IgnoreLayerCollision(32, 0));
    }

    // A solid 2-unit box at x 0 and a solid sphere moved onto it; what the sphere's node carries decides what is heard.
    [Theory]
    [InlineData("none", "")]
    [InlineData("kinematic", "")]
    [InlineData("dynamic", "1*ball 3/ball")]
    public void CollisionsNeedAMovingBody(string body, string expected)
    {
        // The wall covers x -1 to 1. At x -1.3 the ball's centre is outside but its surface
        // reaches in, so the contact lies on the wall's left face and the normals run along x.
        var fx = new NavFixture();
        Time.FixedDeltaTime = NavFixture.Dt;
        var wall = new Node("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var wallLog = wall.AddComponent<Recorder>();
        var ball = new Node("ball");
        ball.Transform.Position = new Vector3(-5, 0, 0);
        ball.AddComponent<SphereCollider>();
        if (body != "none") ball.AddComponent<PhysicsBody>().IsKinematic = body == "kinematic";
        var ballLog = ball.AddComponent<Recorder>();
        // Not reduced by one as in Field.Shift, so the first frame after this reads as 1: enter in
        // 1, stay in 2, exit in 3.
        int start = Time.FrameCount;

        ball.Transform.Position = new Vector3(-1.3f, 0, 0);
        fx.Host.RunFrame();
        fx.Host.RunFrame();
        ball.Transform.Position = new Vector3(-5, 0, 0);
        fx.Host.RunFrame();

        var seen = string.Join(" ", wallLog.Log.Select(e => (int.Parse(new string(e.TakeWhile(char.IsDigit).ToArray())) - start) + new string(e.SkipWhile(char.IsDigit).ToArray())));
        Assert.Equal(expected, seen);
        if (body == "dynamic")
        {
            Assert.Equal(-1f, ballLog.LastNormal.X, 3); // pushes the ball away from the wall
            // The two sides get opposite normals, each pointing away from the other collider.
            Assert.Equal(1f, wallLog.LastNormal.X, 3);
            Assert.Equal(1, ballLog.Stays);
        }
    }

    [Fact]
    public void AnAgentWalkingThroughAZoneEntersAndLeavesIt()
    {
        var f = new Field();
        f.Agent.Speed = 6f;
        f.Agent.SetDestination(new Vector3(-10, 0, 0)); // from x −20 to −10: zone A is not on the way
        f.Fx.Run(3f);
        f.Agent.SetDestination(new Vector3(10, 0, 0));  // through zone A
        f.Fx.Run(5f);
        // Frame numbers are cut off because they depend on how the agent moves; the order and the
        // absence of repeats are what count. The walk ends at x 10, short of zone B's edge at 18.
        Assert.Equal(new[] { "+miner", "-miner" }, f.ZoneA.Log.Select(e => e.TrimStart("0123456789".ToCharArray())));
        Assert.Empty(f.ZoneB.Log);
    }

    /// <summary>
    /// Body and Recorder sit on the root, the collider on its child. The root hears the zone, while
    /// the zone is told of the collider's own node, hence "+seat" and not "+rider".
    /// </summary>
    [Fact]
    public void TheBodysNodeHearsForItsChildColliders()
    {
        var f = new Field();
        var root = new Node("rider");
        root.Transform.Position = new Vector3(-20, 0, 5);
        root.AddComponent<PhysicsBody>().IsKinematic = true;
        var log = root.AddComponent<Recorder>();
        var child = new Node("seat");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>();
        root.Transform.Position = new Vector3(0, 0, 0);
        f.Fx.Host.RunFrame();
        Assert.EndsWith("+A", Assert.Single(log.Log));
        Assert.Contains(f.ZoneA.Log, e => e.EndsWith("+seat"));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHear()
    {
        var f = new Field();
        // Shares the node with zone A's Recorder, so the test covers a handler beside the failing
        // one as well as the one on the other side.
        f.ZoneA.Node.AddComponent<Thrower>();
        using var cap = Zarvo.Log.Capture();
        f.Do("x0");
        Assert.True(cap.Contains("boom"));
        Assert.Single(f.ZoneA.Log);
        Assert.Single(f.Miner.Log);
    }

    /// <summary>
    /// Leaves out OnTriggerStayed, which compiles only because the interface supplies a body for
    /// it.
    /// </summary>
    private sealed class Thrower : Behaviour, ITriggerHandler
    {
        public void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerExited(Collider other) { }
    }
}
