/*
 * Runs particle systems on a headless host with a fixed frame step and checks counts, play state,
 * positions and looks after a known number of frames. NewSystem makes the node and component, the
 * test sets the emission, and RunFrame moves time on. The first RunFrame adds no time, so tests
 * call it once before counting frames: n further frames at 1/60 then mean n/60 seconds.
 */
using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class ParticleTests
{
    /// <summary>
    /// With a parent, the node joins its hierarchy with worldPositionStays false, which makes the
    /// new system a child that Play, Stop and Clear on the parent can reach.
    /// </summary>
    private static ParticleSystem NewSystem(string name = "fx", Transform? parent = null)
    {
        var node = new Node(name);
        if (parent is not null) node.Transform.SetParent(parent, false);
        var p = node.AddComponent<ParticleSystem>();
        return p;
    }

    public static TheoryData<float, int, int> RateCounts => new()
    {
        // 10 per second, living 1 s, looping: the count climbs to 10 and holds there.
        { 1f / 60f, 0, 0 },
        { 1f / 60f, 30, 5 },
        { 1f / 60f, 60, 10 },
        { 1f / 60f, 185, 10 },
        // The same at 30 frames per second: the simulation runs in its own fixed steps.
        { 1f / 30f, 15, 5 },
        { 1f / 30f, 92, 10 },
    };

    /// <summary>
    /// Frames times step gives the time: 30 frames at 1/60 and 15 at 1/30 are both 0.5 s, so 10 per
    /// second yields 5. Past 1 s, deaths balance births and the count stays at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(RateCounts))]
    public void RateEmissionCountsFollowTimeNotFrames(float step, int frames, int expected)
    {
        var host = new HeadlessHost(step);
        var p = NewSystem();
        p.RateOverTime = 10f;
        p.StartLifetime = 1f;
        host.RunFrame(); // the first frame has no time
        for (int i = 0; i < frames; i++) host.RunFrame();
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void ABurstLivesItsLifetimeAndANonLoopingSystemThenStops()
    {
        var host = new HeadlessHost(1f / 60f);
        var p = NewSystem();
        p.Looping = false;
        p.Duration = 1f;
        p.RateOverTime = 0f;
        p.StartLifetime = 0.5f;
        // Twenty particles start at 0 s and die at 0.5 s; five start at 0.75 s and die at 1.25 s,
        // after the 1 s duration has ended.
        p.Bursts.Add(new ParticleBurst(0f, 20));
        p.Bursts.Add(new ParticleBurst(0.75f, 5));
        host.RunFrame();
        var counts = new List<int>();
        for (int i = 1; i <= 120; i++)
        {
            host.RunFrame();
            // These frames are 0.1, 0.6, 0.8, 1.0 and 1.5 s: first burst alive, gone, second burst
            // alive, still alive as the duration ends, gone.
            if (i is 6 or 36 or 48 or 60 or 90) counts.Add(p.ParticleCount);
        }
        Assert.Equal(new[] { 20, 0, 5, 5, 0 }, counts);
        Assert.False(p.IsPlaying);
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void StopEndsEmissionClearEndsParticlesAndChildrenFollowUnlessTold()
    {
        var host = new HeadlessHost(1f / 60f);
        var parent = NewSystem("parent");
        var child = NewSystem("child", parent.Transform);
        foreach (var s in new[] { parent, child })
        {
            s.PlayOnAwake = false;
            s.RateOverTime = 60f;
            s.StartLifetime = 10f;
        }
        // Stopping and clearing first gives a known start, and by default both calls reach the
        // child.
        parent.Stop();
        parent.Clear();
        Assert.False(child.IsPlaying);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        host.RunFrame();
        for (int i = 0; i < 30; i++) host.RunFrame();
        // 30 frames are 0.5 s, so 60 per second gives 30; the 10 s lifetime keeps deaths out of
        // the counts below.
        Assert.Equal(30, parent.ParticleCount);
        Assert.Equal(30, child.ParticleCount);

        parent.Stop(withChildren: false);
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.Equal(30, parent.ParticleCount); // no new ones, the old ones live on
        Assert.Equal(60, child.ParticleCount);
        Assert.False(parent.IsPlaying);
        Assert.True(parent.IsAlive(withChildren: false));

        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(60, child.ParticleCount);
        // The child was still emitting, as the earlier Stop and Clear left it out; this call takes
        // it in and removes its 60 particles at once.
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void ReactivatingAPooledEffectStartsItAfreshAndWorldSpaceParticlesStayBehind()
    {
        var host = new HeadlessHost(1f / 60f);
        var p = NewSystem();
        p.SimulationSpace = ParticleSpace.World;
        p.RateOverTime = 0f;
        // Without speed and with a point shape, a particle stays exactly where it was emitted, so
        // positions can be compared for equality.
        p.StartSpeed = 0f;
        p.Shape = ParticleShape.Point;
        p.Bursts.Add(new ParticleBurst(0f, 3));
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(3, p.ParticleCount);
        p.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(Vector3.Zero, p.WorldPosition(p.Particles[0]));

        // Deactivating drops the particles, and reactivating plays from the start, so the burst at
        // 0 s fires again, now from the node's new place.
        p.Node.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        p.Node.SetActive(true);
        Assert.True(p.IsPlaying);
        host.RunFrame();
        Assert.Equal(3, p.ParticleCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), p.WorldPosition(p.Particles[0]));
    }

    [Fact]
    public void ColourAndSizeFollowTheParticlesAge()
    {
        var host = new HeadlessHost(1f / 60f);
        var p = NewSystem();
        p.RateOverTime = 0f;
        p.StartLifetime = 1f;
        p.StartSize = 2f;
        p.StartColor = Color.Red;
        p.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        p.Bursts.Add(new ParticleBurst(0f, 1));
        host.RunFrame();
        for (int i = 0; i < 30; i++) host.RunFrame();
        var particle = p.Particles[0];
        // After 30 frames the age is about half the 1 s lifetime; the range allows for the
        // simulation's own fixed steps lagging slightly.
        Assert.InRange(particle.NormalizedAge, 0.47f, 0.5f);
        // Start size 2 times the curve's half is 1, and alpha fades to about 0.5. The white
        // gradient multiplies the red start colour, so red stays at 1.
        Assert.Equal(1f, p.SizeOf(particle), 1);
        Assert.Equal(0.5f, p.ColorOf(particle).A, 1);
        Assert.Equal(1f, p.ColorOf(particle).R);
    }
}
