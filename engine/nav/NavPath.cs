using System.Numerics;

namespace Zarvo.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal is cut off; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: a point is too far from any walkable ground, or nothing was computed yet.</summary>
    Invalid,
}

/// <summary>A path over the ground: its corner points, start first and goal last, at ground height.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public int CornerCount => corners.Count;

    /// <summary>A copy of the corner points; empty when there is no path.</summary>
    public Vector3[] Corners => corners.ToArray();

    public Vector3 GetCorner(int index) => corners[index];

    /// <summary>Copies as many corners as fit into <paramref name="buffer"/>; answers how many were copied.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, corners.Count);
        corners.CopyTo(0, buffer, 0, n);
        return n;
    }

    /// <summary>Sum of the lengths of the path's legs.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>The answer of a position sample.</summary>
public readonly record struct NavHit(bool Hit, Vector3 Position, float Distance);
