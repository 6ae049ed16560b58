using System.Numerics;
using Zarvo;
using Zarvo.Pooling;

/// <summary>
/// A damage number in the world, drawn with digit sprites: it rises and grows for half its life, shrinks back, and
/// fades over its last 35 %, counting game time only.
/// </summary>
public class DamageTip : Behaviour
{
    public float duration = 0.63f;
    public float movement = 0.8f;
    public float startScale = 0.75f;
    public float numberWidth = 0.4f;

    /// <summary>0–9 the digits, 10 the thousands suffix.</summary>
    public Sprite?[] sprites = Array.Empty<Sprite?>();

    /// <summary>One per digit place, the rightmost first.</summary>
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    public Transform[] transforms = Array.Empty<Transform>();

    [NotCopied] private Transform _trans = null!;
    [NotCopied] private float _time;
    [NotCopied] private Vector3 _pos;

    public const int SuffixSprite = 10;

    public float ElapsedTime => _time;

    protected override void Wake() => _trans = Transform;

    public void Show(int damage, Vector3 position)
    {
        int used = 0;
        int first = 0;
        if (damage > 9999 && renderers.Length > 0)
        {
            ShowSprite(renderers[0], SuffixSprite);
            damage /= 1000;
            first = 1;
            used = 1;
        }
        for (int i = first; i < renderers.Length; i++)
        {
            if (damage < 1)
            {
                renderers[i].Enabled = false;
                continue;
            }
            ShowSprite(renderers[i], damage % 10);
            damage /= 10;
            used++;
        }
        for (int i = 0; i < used && i < transforms.Length; i++)
            transforms[i].LocalPosition = new Vector3(numberWidth * ((used - 1) / 2f - i), 0f, 0f);
        _time = 0f;
        _pos = position;
        (_trans ?? Transform).Position = position;
    }

    private void ShowSprite(SpriteRenderer r, int index)
    {
        r.Sprite = (uint)index < (uint)sprites.Length ? sprites[index] : null;
        r.Color = Color.White;
        r.Enabled = true;
    }

    protected override void Tick()
    {
        if (_time > duration)
        {
            ObjectPool.Despawn(Node);
            return;
        }
        float t = duration > 0f ? _time / duration : 1f;
        float scale;
        if (t <= 0.5f)
        {
            _trans.Position = _pos + new Vector3(0f, 0f, 1f) * (2f * t * movement);
            scale = startScale + 2f * t * (1f - startScale);
        }
        else
        {
            scale = 1f - (t - 0.5f) * 2f * (1f - startScale);
        }
        _trans.LocalScale = new Vector3(scale, scale, scale);
        if (t > 0.65f)
        {
            var c = new Color(1f, 1f, 1f, (1f - t) / 0.35f);
            for (int i = 0; i < renderers.Length; i++) renderers[i].Color = c;
        }
        _time += Time.DeltaTime;
    }
}

/// <summary>Spawns damage numbers from its template under its own transform.</summary>
public class DamageTipMgr : Behaviour
{
    public DamageTip? template;

    private static DamageTipMgr? _inst;
    private static Transform? _trans;

    static DamageTipMgr() => Runtime.Resetting += () =>
    {
        _inst = null;
        _trans = null;
    };

    public static DamageTipMgr? Inst => _inst;

    protected override void Wake()
    {
        _inst = this;
        _trans = Transform;
    }

    protected override void OnDestroyed()
    {
        if (_inst != this) return;
        _inst = null;
        _trans = null;
    }

    /// <summary>Numbers landing this close together, in units and seconds, fan out sideways instead of piling up.</summary>
    public const float CrowdRadius = 1.5f, CrowdSeconds = 0.4f, Spread = 1.6f;

    [NotCopied] private readonly List<(float Time, Vector3 Position)> _recent = new();

    public static void Show(int damage, Vector3 position)
    {
        if (_inst?.template is not { } template) return;
        var tip = ObjectPool.Spawn(template, _trans);
        tip.Show(damage, _inst.Crowded(position));
    }

    /// <summary>The point for a new number: its own, then right, left, further right… of the numbers just shown near it.</summary>
    public Vector3 Crowded(Vector3 position)
    {
        float now = Time.GameTime;
        _recent.RemoveAll(r => now - r.Time > CrowdSeconds);
        int near = 0;
        foreach (var r in _recent)
            if (Vector3.DistanceSquared(r.Position, position) <= CrowdRadius * CrowdRadius) near++;
        _recent.Add((now, position));
        int step = (near + 1) / 2;
        return position + new Vector3(near % 2 == 1 ? Spread * step : -Spread * step, 0f, 0f);
    }
}
