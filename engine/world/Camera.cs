using System.Numerics;

namespace Zarvo;

public enum CameraClear
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Keep what earlier cameras drew, clear only depth (overlay cameras, the UI camera).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A line from a point in a direction (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane at a height, if it does going forward.</summary>
    public bool IntersectGround(float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Y) < 1e-8f) return false;
        float t = (height - Origin.Y) / Direction.Y;
        if (t < 0f) return false;
        point = GetPoint(t);
        return true;
    }
}

/// <summary>
/// Films the world from its node, looking along the node's forward (+z) with the node's up as screen up.
/// Screen points are window pixels from the bottom-left corner (y up), with z the distance in front of the camera
/// along its forward axis; viewport points are the same in 0..1 of the camera's rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float near = 0.3f;
    private float far = 1000f;
    private float depth;
    [NotCopied] internal int registryIndex = -1;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), "field of view must be between 0 and 180 degrees");
    }

    /// <summary>Half the viewport height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "orthographic size must be above 0");
    }

    public float NearClipPlane
    {
        get => near;
        set => near = value;
    }

    public float FarClipPlane
    {
        get => far;
        set => far = value;
    }

    /// <summary>Cameras draw in ascending depth; later ones on top.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            WorldRegistry.CamerasChanged();
        }
    }

    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers drawn (bit n for layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the window drawn into, in 0..1 from the bottom-left.</summary>
    public RectF Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The viewport in window pixels from the bottom-left.</summary>
    public RectF PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public float PixelWidth => PixelRect.Width;

    public float PixelHeight => PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The first camera enabled among those tagged "MainCamera", or none.</summary>
    public static Camera? Main => WorldRegistry.MainCamera();

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => WorldRegistry.SortedCameras();

    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    // ---- matrices (row vectors, System.Numerics order: p * M)

    /// <summary>World to camera space: x right, y up, z forward; scale of the node ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with depth in −1..1 (near to far) and w = z for perspective.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = near, f = far, a = Aspect;
            if (Orthographic)
            {
                float s = orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                cot / a, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Half-extents of the view at a distance in front of the camera.</summary>
    private Vector2 HalfExtentAt(float z)
    {
        float h = Orthographic ? orthographicSize : z * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(h * Aspect, h);
    }

    // ---- conversions

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var half = HalfExtentAt(c.Z);
        if (!Orthographic && MathF.Abs(c.Z) < 1e-12f) return new Vector3(0.5f, 0.5f, 0f);
        // A point behind a perspective camera projects mirrored, as it does through the lens equations.
        return new Vector3(0.5f + 0.5f * c.X / half.X, 0.5f + 0.5f * c.Y / half.Y, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentAt(viewport.Z);
        var c = new Vector3((viewport.X - 0.5f) * 2f * half.X, (viewport.Y - 0.5f) * 2f * half.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float vx = r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f;
        float vy = r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var a = ViewportToWorldPoint(viewport with { Z = near });
        if (Orthographic) return new Ray(a, Vector3.Normalize(Transform.Forward));
        return new Ray(a, Vector3.Normalize(a - Transform.Position));
    }

    /// <summary>Whether a sphere is at least partly inside the view (between the clip planes, within the viewport's sides).</summary>
    public bool SeesSphere(Vector3 centre, float radius)
    {
        var c = Vector3.Transform(centre, WorldToCameraMatrix);
        if (c.Z + radius < near || c.Z - radius > far) return false;
        if (Orthographic)
        {
            var half = HalfExtentAt(0f);
            return MathF.Abs(c.X) <= half.X + radius && MathF.Abs(c.Y) <= half.Y + radius;
        }
        // Side planes of the frustum through the camera: compare the centre's distance to each with the radius.
        float tanY = MathF.Tan(fieldOfView * MathF.PI / 360f), tanX = tanY * Aspect;
        float ky = 1f / MathF.Sqrt(1f + tanY * tanY), kx = 1f / MathF.Sqrt(1f + tanX * tanX);
        return (MathF.Abs(c.X) - c.Z * tanX) * kx <= radius && (MathF.Abs(c.Y) - c.Z * tanY) * ky <= radius;
    }

    /// <summary>Distance in front of the camera along its forward axis (the sort key of blended renderers).</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.Forward);

    protected internal override void OnEnabled() => WorldRegistry.Add(this);

    protected internal override void OnDisabled() => WorldRegistry.Remove(this);
}
