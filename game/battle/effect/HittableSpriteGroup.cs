using Zarvo;

/// <summary>The sprites of a unit that flash when it is hit: a blink stamps the hit time, the sprite shader draws the flash.</summary>
public class HittableSpriteGroup : Behaviour
{
    public static readonly int HIT_TIME_KEY = Shader.PropertyToID("_HitTime");

    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    [NotCopied] private MaterialPropertyBlock? _mpb;

    public void Blink()
    {
        _mpb ??= new MaterialPropertyBlock();
        float now = Time.TimeSinceSceneLoad;
        foreach (var r in renderers)
        {
            if (r is null || r.IsDestroyed) continue;
            r.GetPropertyBlock(_mpb);
            _mpb.SetFloat(HIT_TIME_KEY, now);
            r.SetPropertyBlock(_mpb);
        }
    }

    /// <summary>Takes every sprite renderer of the object and its children, inactive ones included (a set-up step).</summary>
    public void Reset() => renderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
}
