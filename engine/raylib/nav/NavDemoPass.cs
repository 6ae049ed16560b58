/*
 * Each Draw reads the agents and the obstacle grid from NavSurface and paints them afresh, keeping
 * nothing between frames. One scale and the local Screen function map world x and z to pixels,
 * with the world origin at the window's centre. Later shapes cover earlier ones, so the order runs
 * from ground and cells through outlines and base to paths and agents.
 */
using System.Numerics;
using Zarvo.Navigation;

namespace Zarvo.Raylib.Nav;

using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws the navigation surface from above with plain shapes: blocked cells, obstacle outlines, agents and their
/// paths. World x runs right and z up the screen.
/// </summary>
public sealed class NavDemoPass : IRenderPass
{
    public const int PassOrder = 500;
    private const float HalfView = 24f; // world units from the centre to the nearer window edge

    private static readonly RlColor Ground = new(44, 38, 32, 255);
    private static readonly RlColor Blocked = new(120, 96, 70, 255);
    private static readonly RlColor Outline = new(200, 170, 130, 255);
    private static readonly RlColor Enemy = new(220, 70, 60, 255);
    private static readonly RlColor MinerColor = new(250, 200, 60, 255);
    private static readonly RlColor PathColor = new(90, 170, 230, 160);
    private static readonly RlColor BaseColor = new(80, 140, 240, 255);

    public int Order => PassOrder;

    public static void Install() => RenderPasses.Ensure<NavDemoPass>();

    public void Draw(RenderFrame frame)
    {
        var agents = NavSurface.Agents;
        var grid = NavSurface.Grid;
        // With nothing to show, return before the ground fill, which would cover the whole frame.
        if (agents.Count == 0 && grid.Obstacles.Count == 0) return;
        int w = frame.Width, h = frame.Height;
        // At 1280 by 720 this is 720 / 48 = 15 pixels per unit, so the longer side shows about
        // 42.7 units each way.
        float scale = Math.Min(w, h) / (2f * HalfView);
        var center = new Vector2(w * 0.5f, h * 0.5f);
        // Screen y grows downwards, hence the minus: at that size (0, 10) lands at (640, 210).
        Vector2 Screen(float x, float z) => new(center.X + x * scale, center.Y - z * scale);

        Rl.DrawRectangle(0, 0, w, h, Ground);

        // Cells blocked for the enemies' radius, then the footprints themselves.
        var layer = grid.Layer(0.4f);
        float cs = grid.CellSize;
        int i0 = grid.CellOf(-w / 2f / scale), i1 = grid.CellOf(w / 2f / scale);
        int j0 = grid.CellOf(-h / 2f / scale), j1 = grid.CellOf(h / 2f / scale);
        // Rounded up so neighbouring cells leave no gaps: 0.5 units at 15 pixels is 7.5, drawn as
        // 8.
        int px = Math.Max(1, (int)MathF.Ceiling(cs * scale));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                if (layer.Blocked(i, j))
                {
                    // A rectangle is drawn from its top left corner, which is the cell's far z
                    // edge, so j + 1.
                    var p = Screen(i * cs, (j + 1) * cs);
                    Rl.DrawRectangle((int)p.X, (int)p.Y, px, px, Blocked);
                }
        foreach (var o in grid.Obstacles)
        {
            var f = o.Footprint;
            if (!f.IsBox) continue;
            // u and v are half edges along the box's own axes, so a rotated box keeps its angle;
            // c0 to c3 run round it in order.
            var u = f.AxisU * f.HalfSize.X;
            var v = f.AxisV * f.HalfSize.Y;
            var c0 = f.Center - u - v; var c1 = f.Center + u - v; var c2 = f.Center + u + v; var c3 = f.Center - u + v;
            Line(c0, c1); Line(c1, c2); Line(c2, c3); Line(c3, c0);
        }

        Rl.DrawCircleV(Screen(0, 0), 1.2f * scale, BaseColor);
        foreach (var a in agents)
        {
            var corners = a.PathCorners;
            for (int k = 1; k < corners.Length; k++)
                Rl.DrawLineEx(Screen(corners[k - 1].X, corners[k - 1].Z), Screen(corners[k].X, corners[k].Z), 1.5f, PathColor);
        }
        // A second loop, so that no path is drawn over an agent's disc.
        foreach (var a in agents)
        {
            var p = a.Transform.Position;
            // The miner is told apart by its node name alone, so renaming the node changes its
            // colour.
            Rl.DrawCircleV(Screen(p.X, p.Z), MathF.Max(2f, a.Radius * scale), a.Node.Name == "Miner" ? MinerColor : Enemy);
        }
        Rl.DrawText($"agents {agents.Count}   obstacles {grid.Obstacles.Count}   cell {cs:0.##}", 12, 12, 20, Outline);

        void Line(Vector2 a, Vector2 b) => Rl.DrawLineEx(Screen(a.X, a.Y), Screen(b.X, b.Y), 1.5f, Outline);
    }
}
