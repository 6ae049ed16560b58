using System.Numerics;
using Zarvo;

/// <summary>
/// Draws units that overlap front to back by their row on the screen: all unit sprites share one sorting order and
/// lie flat, so the camera's distance decides, and this lifts each layer a hair toward the camera the lower its unit
/// stands on the screen (and by its place among the unit's own layers).
/// </summary>
public sealed class RowSort : Behaviour
{
    /// <summary>
    /// Every lift starts this high, so that a row far up the field still lies over the opaque ground, which hides
    /// what is under it, and far under the camera.
    /// </summary>
    public const float Base = 1f;

    /// <summary>Lift per unit of depth up the screen: a row a thousand units away moves the lift by one.</summary>
    public const float PerRow = 0.001f;

    /// <summary>Lift between a unit's own layers: smaller than two rows a tenth of a unit apart.</summary>
    public const float PerLayer = 0.00002f;

    /// <summary>The unit's flat layers, back to front.</summary>
    public Transform[] layers = Array.Empty<Transform>();

    protected override void LateTick()
    {
        float y = Base - Transform.Position.Z * PerRow;
        for (int i = 0; i < layers.Length; i++)
        {
            var t = layers[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, y + i * PerLayer, p.Z);
        }
    }
}
