using System.Numerics;
using Zarvo;

/// <summary>
/// Draws units that overlap front to back by their row on the screen: all unit sprites share one sorting order and
/// lie flat, so the camera's distance decides, and this lifts each layer a hair toward the camera the lower its unit
/// stands on the screen (and by its place among the unit's own layers).
/// </summary>
public sealed class RowSort : Behaviour
{
    /// <summary>Lift per unit of depth up the screen; the field spans a few hundred units, well inside the camera's height.</summary>
    public const float PerRow = 0.01f;

    /// <summary>Lift between a unit's own layers: smaller than two rows a tenth of a unit apart.</summary>
    public const float PerLayer = 0.0002f;

    /// <summary>The unit's flat layers, back to front.</summary>
    public Transform[] layers = Array.Empty<Transform>();

    protected override void LateTick()
    {
        float y = -Transform.Position.Z * PerRow;
        for (int i = 0; i < layers.Length; i++)
        {
            var t = layers[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, y + i * PerLayer, p.Z);
        }
    }
}
