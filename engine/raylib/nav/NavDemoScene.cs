using System.Numerics;
using Zarvo.Navigation;

namespace Zarvo.Raylib.Nav;

/// <summary>
/// A battle field seen from above: two rings of 4-unit mines with a few dug out, enemies walking from the edge to the
/// base around them, and a miner driven by a velocity that slides along the mines. Every few seconds a mine of the
/// inner ring is dug out or comes back, and the enemies find their way anew.
/// </summary>
public static class NavDemoScene
{
    public const string SceneName = "NavDemo";

    /// <summary>Registers the scene and adds its drawing to the window host.</summary>
    public static void Register()
    {
        Scenes.Register(SceneName, Build);
        NavDemoPass.Install();
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        NavDemoPass.Install();
        NavSurface.CellSize = 0.5f;
        var mines = new Node("Mines");
        for (int x = -5; x <= 5; x++)
            for (int y = -5; y <= 5; y++)
            {
                int ring = Math.Max(Math.Abs(x), Math.Abs(y));
                if (ring != 2 && ring != 5) continue;
                if (ring == 5 && (x + 2 * y) % 4 == 0) continue; // dug out: ways in through the outer ring
                var mine = new Node($"Mine {x},{y}");
                mine.Transform.SetParent(mines.Transform, false);
                mine.Transform.LocalPosition = new Vector3(4 * y, 0, 4 * x);
                mine.AddComponent<NavObstacle>().Size = new Vector3(4, 1, 4);
            }
        new Node("Director").AddComponent<NavDemoDirector>();
    }
}

/// <summary>Keeps the demo going: sends enemies to the base, brings them back to the edge, digs and refills a mine.</summary>
internal sealed class NavDemoDirector : Behaviour
{
    private const int Enemies = 40;
    private const float EdgeRadius = 28f;
    private readonly List<NavAgent> enemies = new();
    private NavAgent? miner;
    private NavObstacle? door;
    private float nextToggle = 2f;

    protected internal override void Begin()
    {
        door = Node.Find("Mine 2,0")?.GetComponent<NavObstacle>();
        for (int i = 0; i < Enemies; i++)
        {
            var n = new Node($"Enemy {i}");
            float a = i / (float)Enemies * MathF.Tau;
            n.Transform.Position = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (EdgeRadius - (i % 3) * 1.5f);
            var agent = n.AddComponent<NavAgent>();
            agent.Speed = 3f + (i % 4) * 0.5f;
            agent.Radius = 0.4f;
            agent.StoppingDistance = 0.5f;
            agent.UpdateRotation = false;
            enemies.Add(agent);
        }
        var m = new Node("Miner");
        m.Transform.Position = new Vector3(0, 0, -14);
        miner = m.AddComponent<NavAgent>();
        miner.Radius = 0.5f;
        miner.UpdateRotation = false;
    }

    protected internal override void Tick()
    {
        float now = Time.GameTime;
        if (now >= nextToggle && door is not null)
        {
            door.Enabled = !door.Enabled;
            nextToggle = now + 4f;
        }
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.HasPath && !e.PathPending) e.SetDestination(Vector3.Zero);
            else if (e.RemainingDistance < 2f && !e.PathPending)
            {
                float a = (i * 0.37f + now * 0.1f) % 1f * MathF.Tau;
                e.Warp(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * EdgeRadius);
            }
        }
        if (miner is not null)
        {
            // Round the outside of the outer ring, pushing inwards: the miner slides along the mines.
            var p = miner.Transform.Position;
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0, p.X) + new Vector3(0.0001f, 0, 0));
            var inward = -Vector3.Normalize(new Vector3(p.X, 0, p.Z) + new Vector3(0.0001f, 0, 0));
            miner.Velocity = (tangent * 0.9f + inward * 0.45f) * 6f;
        }
    }
}
