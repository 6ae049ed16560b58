/*
 * Shows that updates and drawing both run, using a turning square and live counters. Build creates
 * the Spinner and makes sure the pass exists; Tick then turns the node, and Draw reads its angle
 * through the static Spinner.Current. The pass draws nothing while no living spinner is enabled.
 */
using System.Numerics;
using Raylib_cs;
using Zarvo;
using Zarvo.Raylib;

namespace App;

using Color = Raylib_cs.Color;

/// <summary>A small scene that shows the loop runs: a spinning square and the frame counter.</summary>
public static class LoopDemo
{
    public const string SceneName = "LoopDemo";

    public static void Build(Scene scene)
    {
        var node = new Node("Spinner");
        node.AddComponent<Spinner>();
        RenderPasses.Ensure<LoopDemoPass>();
    }
}

/// <summary>Turns its node about the view axis at a steady rate of game time.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 90f;

    public static Spinner? Current { get; private set; }

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        // Clears only its own entry, so a spinner enabled later stays current when an older one is
        // disabled.
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Scaled by the frame's time, so speed does not depend on frame rate: at 90 degrees a second,
    /// a 1/60 s frame turns 1.5 degrees.
    /// </summary>
    protected override void Tick() => Transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.DeltaTime));
}

/// <summary>Draws the loop demo with plain primitives.</summary>
public sealed class LoopDemoPass : IRenderPass
{
    public int Order => 0;

    public void Draw(RenderFrame frame)
    {
        if (Spinner.Current is not { } spinner || !EngineObject.IsAlive(spinner)) return;
        float w = frame.Width, h = frame.Height;
        float size = MathF.Min(w, h) * 0.4f;
        var centre = new Vector2(w / 2f, h / 2f);
        // The radius of 0.8 × size exceeds the square's half diagonal, about 0.71 × size, so the
        // corners stay inside the disc at every angle.
        Raylib_cs.Raylib.DrawCircleV(centre, size * 0.8f, new Color(40, 44, 56, 255));
        float angle = spinner.Transform.LocalEulerAngles.Z;
        // The origin is half the size, so the square turns about its centre, not a corner.
        Raylib_cs.Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size, size), new Vector2(size / 2f, size / 2f), angle, new Color(240, 170, 40, 255));
        Raylib_cs.Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size * 0.2f, size * 0.2f), new Vector2(size * 0.1f, size * 0.1f), -angle, new Color(30, 120, 220, 255));
        int font = Math.Max(16, (int)(h / 24f));
        Raylib_cs.Raylib.DrawText($"frame {frame.FrameCount}", 24, 24, font, Color.RayWhite);
        Raylib_cs.Raylib.DrawText($"time {Time.GameTime:F2} s", 24, 24 + font + 8, font, Color.LightGray);
        Raylib_cs.Raylib.DrawText($"{frame.Width} x {frame.Height}", 24, (int)h - font - 24, font / 2 + 4, Color.Gray);
    }
}
