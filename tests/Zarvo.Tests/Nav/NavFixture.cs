using System.Numerics;
using Zarvo.Navigation;

namespace Zarvo.Tests.Nav;

/// <summary>A fixed-step host and helpers to lay out 4-unit mines the way the battle field does.</summary>
internal sealed class NavFixture
{
    public const float Dt = 1f / 60f;

    public NavFixture()
    {
        Host = new HeadlessHost(Dt);
        Time.FixedDeltaTime = Dt;
        Host.RunFrame(); // the first frame has no time step
    }

    public HeadlessHost Host { get; }

    public static NavObstacle Box(float x, float z, float sx, float sz, string name = "box")
    {
        var n = new Node(name);
        n.Transform.Position = new Vector3(x, 0f, z);
        var o = n.AddComponent<NavObstacle>();
        o.Size = new Vector3(sx, 1f, sz);
        return o;
    }

    /// <summary>A mine of the field: cell key (kx, ky) has its centre at world (4·ky, 0, 4·kx).</summary>
    public static NavObstacle Mine(int kx, int ky) => Box(4f * ky, 4f * kx, 4f, 4f, $"mine {kx},{ky}");

    /// <summary>The battle's first ring: 16 mines around a 3 × 3 clearing, keyed by cell.</summary>
    public static Dictionary<(int, int), NavObstacle> Ring()
    {
        var ring = new Dictionary<(int, int), NavObstacle>();
        for (int x = -2; x <= 2; x++)
            for (int y = -2; y <= 2; y++)
                if (Math.Abs(x) == 2 || Math.Abs(y) == 2) ring[(x, y)] = Mine(x, y);
        return ring;
    }

    public static NavAgent Agent(float x, float z, float speed = 5f, float radius = 0.5f)
    {
        var n = new Node("agent");
        n.Transform.Position = new Vector3(x, 0f, z);
        var a = n.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Radius = radius;
        a.Acceleration = 40f;
        a.UpdateRotation = false;
        return a;
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time given.</summary>
    public bool RunUntil(Func<bool> done, float seconds, Action? eachFrame = null)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            eachFrame?.Invoke();
            if (done()) return true;
        }
        return false;
    }

    public void Run(float seconds, Action? eachFrame = null) => RunUntil(() => false, seconds, eachFrame);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
