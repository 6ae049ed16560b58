using System.Numerics;
using Zarvo.Raylib;

namespace App.Tests.World;

/// <summary>The pixels a quad covers on a 540 × 960 screen: its area cut to the screen, whatever its winding.</summary>
public sealed class RenderStatsTests
{
    [Theory]
    // x0, y0, x1, y1 of an axis-aligned quad, and the area inside the screen.
    [InlineData(10, 20, 110, 70, 5000)]        // inside
    [InlineData(-50, -50, 50, 50, 2500)]       // over the top-left corner
    [InlineData(500, 900, 600, 1000, 2400)]    // over the bottom-right corner
    [InlineData(-2000, -2000, 2000, 2000, 518400)] // round the whole screen
    [InlineData(600, 0, 700, 100, 0)]          // beside it
    [InlineData(0, -300, 540, -1, 0)]          // above it
    public void A_quad_counts_its_area_inside_the_screen(float x0, float y0, float x1, float y1, double expected)
    {
        Vector2[] clockwise = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        Assert.Equal(expected, RenderStats.ClippedArea(clockwise, 0, 0, 540, 960), 3);
        Assert.Equal(expected, RenderStats.ClippedArea(clockwise.Reverse().ToArray(), 0, 0, 540, 960), 3);
    }

    [Fact]
    public void A_turned_quad_and_a_triangle_are_cut_along_their_edges()
    {
        // A diamond round the top-left corner: a quarter of its 2 × 100² lies on the screen.
        Vector2[] diamond = [new(0, -100), new(100, 0), new(0, 100), new(-100, 0)];
        Assert.Equal(5000, RenderStats.ClippedArea(diamond, 0, 0, 540, 960), 3);
        // A triangle whose tip sticks out of the right edge by a quarter of its height.
        Vector2[] triangle = [new(340, 100), new(740, 300), new(340, 500)];
        double full = 0.5 * 400 * 400, outside = 0.5 * 200 * 200;
        Assert.Equal(full - outside, RenderStats.ClippedArea(triangle, 0, 0, 540, 960), 3);
    }
}
