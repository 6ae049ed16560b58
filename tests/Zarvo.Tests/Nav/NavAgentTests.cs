/*
 * Tests how agents move over the walkable ground: sliding along walls, following paths, warping,
 * stopping and keeping apart. Each test builds a NavFixture first, then lays out obstacles and
 * agents and advances time in steps of 1/60 s. Setting a destination normally queues a search that
 * a later frame carries out, so tests run a frame before they look at the path. Unless a test says
 * otherwise, agents have radius 0.5 and speed 5. Walkability is checked with 0.49, just under the
 * radius, so that an agent touching an obstacle's clearance passes.
 */
using System.Numerics;
using Zarvo.Navigation;

namespace Zarvo.Tests.Nav;

public sealed class NavAgentTests
{
    [Fact]
    public void AVelocityIntoAWallSlidesAlongIt()
    {
        var fx = new NavFixture();
        NavFixture.Box(0, 5, 100, 2); // the wall's face is at z 4; the agent's centre stops at 3.5
        var agent = NavFixture.Agent(0, 0);

        // The callback runs after each frame, so the first frame still has no velocity. Along x, 3
        // units a second for about 3 s comes to just under 9, which the range below allows for.
        fx.Run(3f, () => agent.Velocity = new Vector3(3, 0, 3));

        var p = agent.Transform.Position;
        Assert.Equal(3.5f, p.Z, 2);
        Assert.InRange(p.X, 8.8f, 9.05f); // the part along the wall is kept in full
        // The velocity reads back as it was set, although the wall takes away the part along z.
        Assert.Equal(new Vector3(3, 0, 3), agent.Velocity);

        agent.Velocity = Vector3.Zero;
        fx.Run(0.5f);
        // Exact equality: with the velocity at zero the agent does not drift or coast.
        Assert.Equal(p, agent.Transform.Position);
    }

    // A box from x 4 to 6 (z −10 to 10); radius 0.5 keeps the agent's centre at x ≤ 3.5.
    [Theory]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(10f, 0f, 3.5f, 0f)]        // into the box: stops at its face, does not pass through
    [InlineData(6f, 3f, 3.5f, 3f)]         // slides along the face
    [InlineData(-3f, 0f, -3f, 0f)]
    public void MoveStaysOnTheWalkableGround(float dx, float dz, float x, float z)
    {
        _ = new NavFixture();
        NavFixture.Box(5, 0, 2, 20);
        var agent = NavFixture.Agent(0, 0);

        // Move acts within the call, so no frame is run. In the row with dx 10 the end point
        // itself is free ground beyond the box, so checking the end point alone would let the
        // agent through.
        agent.Move(new Vector3(dx, 0, dz));

        var p = agent.Transform.Position;
        Assert.Equal(x, p.X, 1);
        Assert.Equal(z, p.Z, 2);
        Assert.True(NavSurface.IsWalkable(p, 0.49f));
    }

    // A mine of 4 units at the origin; the sample distance is 2.
    [Theory]
    [InlineData(8f, 3f, true, 8f, 3f)]       // open ground: exactly there
    [InlineData(2.2f, 0f, true, 2.5f, 0f)]   // within the clearance: just outside it
    [InlineData(0f, 0f, false, -7f, 0f)]     // the mine's middle is 2.5 from free ground: refused
    public void WarpOntoAndOffTheWalkableGround(float x, float z, bool ok, float ex, float ez)
    {
        var fx = new NavFixture();
        NavFixture.Box(0, 0, 4, 4);
        var agent = NavFixture.Agent(-7, 0);
        // The agent gets a path first, so that the test can tell a successful warp, which drops
        // it, from a refused one, which keeps it.
        agent.SetDestination(new Vector3(-20, 0, 0));
        fx.Host.RunFrame();
        // Read after the frame, since the agent may already have moved off −7; a refused warp is
        // compared with this and not with the table's values.
        var before = agent.Transform.Position;

        Assert.Equal(ok, agent.Warp(new Vector3(x, 0, z)));

        var p = agent.Transform.Position;
        if (ok)
        {
            Assert.Equal(ex, p.X, 3);
            Assert.Equal(ez, p.Z, 3);
            Assert.False(agent.HasPath);
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
        else
        {
            Assert.Equal(before, p);
            Assert.True(agent.HasPath);
        }
    }

    [Fact]
    public void AnAgentWalksRoundTheRingThroughTheGapAndStopsAtItsDestination()
    {
        var fx = new NavFixture();
        var ring = NavFixture.Ring();
        // Opens the ring at z 8, on the far side from the agent at z −14, so the straight way is
        // shut and it must walk round.
        ring[(2, 0)].Enabled = false;
        var agent = NavFixture.Agent(0, -14);
        var goal = new Vector3(0, 0, 0);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        // Until the search has run the distance is infinite, so a wait for a small remaining
        // distance cannot end too early.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        fx.Host.RunFrame();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The way passes (10.5, −10.5), (10.5, 10.5) and (1.5, 10.5), half a unit clear of the
        // mines: 11.1 + 21 + 9 + 10.6 ≈ 51.7.
        Assert.InRange(agent.RemainingDistance, 50f, 54f);

        // At speed 5 the walk takes a little over 10 s, so 20 s leaves room for slowing at
        // corners. The callback checks the position after every frame, not just at the end.
        bool arrived = fx.RunUntil(() => agent.RemainingDistance < 0.01f, 20f,
            () => Assert.True(NavSurface.IsWalkable(agent.Transform.Position, 0.49f), $"inside an obstacle at {agent.Transform.Position}"));

        Assert.True(arrived);
        Assert.True(Vector2.Distance(NavFixture.Flat(goal), NavFixture.Flat(agent.Transform.Position)) < 0.05f);
        fx.Run(0.2f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void AgentsRepathWhenTheGroundChanges()
    {
        var fx = new NavFixture();
        var ring = NavFixture.Ring();
        var agent = NavFixture.Agent(0, 0);
        agent.SetDestination(new Vector3(0, 0, 14));
        fx.Host.RunFrame();
        // The ring is closed, so the path leads only as far as the clearing allows.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        ring[(2, 0)].Enabled = false; // the mine is dug out: the way opens
        // No new destination is set: the change of the ground alone makes the agent search again
        // in the next frame.
        fx.Host.RunFrame();
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        Assert.True(fx.RunUntil(() => agent.RemainingDistance < 0.01f, 5f));
        Assert.Equal(14f, agent.Transform.Position.Z, 1);
    }

    [Fact]
    public void StoppingDistanceAndIsStopped()
    {
        var fx = new NavFixture();
        var agent = NavFixture.Agent(0, 0);
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(10, 0, 0));
        fx.Run(1f);
        agent.IsStopped = true;
        var held = agent.Transform.Position.X;
        fx.Run(0.5f);
        // Braking from speed 5 at 40 a second takes 25 / 80 ≈ 0.31 units, within the 0.5 allowed.
        Assert.InRange(agent.Transform.Position.X - held, 0f, 0.5f); // brakes, does not go on
        // Stopping keeps the path, so clearing IsStopped is enough to go on.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        fx.Run(3f);
        // The destination at x 10 less the stopping distance of 2.
        Assert.Equal(8f, agent.Transform.Position.X, 1);
    }

    [Fact]
    public void AgentsGoingToOnePointKeepApart()
    {
        var fx = new NavFixture();
        // Three rows one unit apart, with 0.9 between neighbours in a row, so the agents start
        // further apart than the 0.6 demanded at the end.
        var agents = Enumerable.Range(0, 6).Select(i => NavFixture.Agent(-10 + i * 0.3f, (i % 3) - 1f)).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(10, 0, 0));

        fx.Run(8f);

        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector2.Distance(NavFixture.Flat(agents[i].Transform.Position), NavFixture.Flat(agents[j].Transform.Position));
                // Two agents of radius 0.5 touch at distance 1; crowding round the shared goal may
                // press them closer, but not to 0.6 or less.
                Assert.True(d > 0.6f, $"agents {i} and {j} are {d} apart");
            }
    }

    [Fact]
    public void AnObstacleAppearingOnAnAgentPushesItOut()
    {
        var fx = new NavFixture();
        var agent = NavFixture.Agent(0.5f, 0);
        NavFixture.Box(0, 0, 2, 2);
        fx.Host.RunFrame();
        Assert.True(NavSurface.IsWalkable(agent.Transform.Position, 0.49f));
        // The box's face is at x 1, and the radius adds 0.5. From x 0.5 this is the nearest way
        // out, and one frame is enough to take it.
        Assert.Equal(1.5f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void ADisabledAgentNeitherMovesNorTakesDestinations()
    {
        var fx = new NavFixture();
        var agent = NavFixture.Agent(0, 0);
        agent.SetDestination(new Vector3(10, 0, 0));
        fx.Run(0.5f);
        var x = agent.Transform.Position.X;
        Assert.True(x > 0.5f);

        agent.Enabled = false;
        // Disabling drops the path at once, without a frame.
        Assert.False(agent.HasPath);
        using (var cap = Log.Capture())
        {
            // The request is refused with false and a log line, not an exception.
            Assert.False(agent.SetDestination(new Vector3(-10, 0, 0)));
            Assert.True(cap.Contains("destination needs an active, enabled agent"));
        }
        fx.Run(0.5f);
        Assert.Equal(x, agent.Transform.Position.X);

        agent.Enabled = true;
        // The destination has to be given again, as the path was dropped on disabling.
        agent.SetDestination(new Vector3(10, 0, 0));
        Assert.True(fx.RunUntil(() => agent.RemainingDistance < 0.01f, 5f));
    }

    [Fact]
    public void ABurstOfRequestsIsSearchedAFewAFrame()
    {
        var fx = new NavFixture();
        NavFixture.Ring()[(2, 0)].Enabled = false;
        var agents = Enumerable.Range(0, 10).Select(i => NavFixture.Agent(-30 + i, -20)).ToList();
        foreach (var a in agents) a.SetDestination(Vector3.Zero);

        var pendingAfter = new List<int>();
        for (int f = 0; f < 3; f++)
        {
            fx.Host.RunFrame();
            pendingAfter.Add(agents.Count(a => a.PathPending));
        }
        // Four searches a frame: ten waiting agents become 6, then 2, then 0. A change to that
        // budget changes these numbers.
        Assert.Equal(new[] { 6, 2, 0 }, pendingAfter);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
    }

    [Fact]
    public void AgentsStepAgainAfterTheRuntimeIsReset()
    {
        // The second round builds a new fixture after an agent has already been stepped in the
        // first, so stepping has to start again with the new host.
        for (int round = 0; round < 2; round++)
        {
            var fx = new NavFixture();
            var agent = NavFixture.Agent(0, 0);
            agent.SetDestination(new Vector3(3, 0, 0));
            Assert.True(fx.RunUntil(() => agent.RemainingDistance < 0.01f, 3f), $"round {round}");
        }
    }

    [Fact]
    public void ATargetThatMovesInTheOpenIsFollowedWithoutANewSearch()
    {
        var fx = new NavFixture();
        // At speed 2 the agent covers about one unit in 30 frames, so it is still well short of
        // the goal when the target stops moving.
        var agent = NavFixture.Agent(0, 0, speed: 2f);
        agent.SetDestination(new Vector3(10, 0, 0));
        fx.Host.RunFrame();
        for (int i = 1; i <= 30; i++)
        {
            agent.SetDestination(new Vector3(10, 0, i * 0.1f));
            // Checked before the frame runs: the call itself has adapted the path, and nothing was
            // queued.
            Assert.False(agent.PathPending);
            fx.Host.RunFrame();
        }
        // The last corner has followed the target through its 30 steps of 0.1, to z 3.
        Assert.Equal(new Vector3(10, 0, 3), agent.PathCorners[^1]);
    }
}
