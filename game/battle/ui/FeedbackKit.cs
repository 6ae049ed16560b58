using System.Numerics;
using Orvix.Localization;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Frame;
using Zarvo;
using Zarvo.UI;

/// <summary>
/// Builds the battle's feedback managers and their templates with placeholder looks in the style's palette: the
/// damage numbers, the tips, the ore counter with its arrival sparks, the effects "003" and "005", the life-bar
/// template and the sound player with its table.
/// </summary>
public static class FeedbackKit
{
    public const string SoundPath = "Audio/SceneAudio/Sfx/";
    public const string MusicPath = "Audio/SceneAudio/";
    public const string BattleMusic = "BGM_finght1";
    public const int DamagePlaces = 6;

    /// <summary>Digits about 0.8 × 1.2 units: readable under the battle camera, which shows 36 units top to bottom.</summary>
    public const float DigitPixelsPerUnit = 36f, DigitWidth = 0.9f;
    public const float IconSize = 64f;
    public const string OreIconSprite = "UI/Icon/Currency/coin";
    public const string BarBackSprite = "UI/Kit/bar_back";
    public const string BarFillSprite = "UI/Kit/bar_fill";

    public static readonly Color Ink = Rgb(0x2B, 0x1D, 0x3A);
    public static readonly Color Cream = Rgb(0xFF, 0xF5, 0xDD);
    public static readonly Color Gold = Rgb(0xFF, 0xC4, 0x2E);
    public static readonly Color Orange = Rgb(0xFF, 0x8B, 0x2B);
    public static readonly Color Berry = Rgb(0xEF, 0x45, 0x66);
    public static readonly Color Leaf = Rgb(0x58, 0xC9, 0x4A);
    public static readonly Color Sky = Rgb(0x47, 0xAE, 0xF0);
    public static readonly Color Stone = Rgb(0x9A, 0x93, 0xB5);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public DamageTipMgr DamageTips = null!;
        public GenericTipMgr Tips = null!;
        public CounterAnimation Counter = null!;
        public Image OreIcon = null!;
        public ParticleSystem OreSparks = null!;
        public EffectMgr Effects = null!;
        public RectTransform LifeBarRoot = null!;
        public LifeBar LifeBarTemplate = null!;
        public SoundMgr Sound = null!;
    }

    /// <summary>
    /// Every feedback manager: the world ones at the scene's root, the UI ones under <paramref name="uiRoot"/>,
    /// whose pivot is where the ore counter sits (the ore icon is the counter's default target).
    /// </summary>
    public static Parts Build(RectTransform uiRoot, Vector2? tipPosition = null)
    {
        var parts = new Parts
        {
            DamageTips = AddDamageTips(),
            Effects = AddEffects(),
            Sound = AddSound(),
        };
        parts.LifeBarRoot = Stretch("LifeBarRoot", uiRoot);
        LifeBar.Root = parts.LifeBarRoot;
        parts.LifeBarTemplate = LifeBarTemplate();
        parts.Tips = AddTips(uiRoot, tipPosition ?? new Vector2(0f, -320f));
        (parts.Counter, parts.OreIcon, parts.OreSparks) = AddCounter(uiRoot);
        return parts;
    }

    /// <summary>A rectangle over the whole of its parent, its pivot where the parent's pivot is, so that points in the parent's space land.</summary>
    public static RectTransform Stretch(string name, RectTransform parent)
        => RectTransform.Create(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, parent.Pivot);

    // ---- damage numbers

    public static DamageTipMgr AddDamageTips()
    {
        var mgr = new Node("DamageTipMgr").AddComponent<DamageTipMgr>();
        mgr.template = DamageTipTemplate(DamagePlaces);
        return mgr;
    }

    /// <summary>A number of <paramref name="places"/> digit sprites lying on the ground plane, facing the top-down camera.</summary>
    public static DamageTip DamageTipTemplate(int places)
    {
        var node = Node.NewTemplate("DamageTip");
        node.Transform.LocalRotation = Mathx.FromEuler(new Vector3(90f, 0f, 0f));
        var tip = node.AddComponent<DamageTip>();
        tip.numberWidth = DigitWidth;
        tip.sprites = DigitSprites();
        tip.renderers = new SpriteRenderer[places];
        tip.transforms = new Transform[places];
        for (int i = 0; i < places; i++)
        {
            var digit = new Node("Digit_" + i);
            digit.Transform.SetParent(node.Transform, false);
            var r = digit.AddComponent<SpriteRenderer>();
            r.SortingOrder = 50;
            r.Enabled = false;
            tip.renderers[i] = r;
            tip.transforms[i] = digit.Transform;
        }
        return tip;
    }

    private static Sprite?[]? digits;

    // 3×5 glyphs of 0–9 and the thousands suffix "K", a bit per pixel, top row first.
    private static readonly ushort[] Glyphs =
    {
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111,
        0b101_101_111_001_001, 0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010,
        0b111_101_111_101_111, 0b111_101_111_001_111, 0b101_110_100_110_101,
    };

    /// <summary>Placeholder digit sprites: cream glyphs with the style's ink outline, one texture for all eleven.</summary>
    public static Sprite?[] DigitSprites()
    {
        if (digits is not null) return digits;
        const int px = 6; // a glyph of 3×5 pixels inside a 5×7 cell with a 1-pixel outline, 6 texels each
        int w = Glyphs.Length * 5 * px, h = 7 * px;
        var texture = new Texture(w, h, "DamageDigits") { Filter = FilterMode.Point };
        for (int g = 0; g < Glyphs.Length; g++)
        {
            for (int gy = 0; gy < 7; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                bool on = Lit(Glyphs[g], gx - 1, gy - 1);
                bool edge = !on && Near(Glyphs[g], gx - 1, gy - 1);
                if (!on && !edge) continue;
                var c = on ? Cream : Ink;
                for (int y = 0; y < px; y++)
                for (int x = 0; x < px; x++)
                    texture.SetPixel(g * 5 * px + gx * px + x, gy * px + y, c); // rows run top down
            }
        }
        texture.Apply();
        digits = new Sprite?[Glyphs.Length];
        for (int g = 0; g < Glyphs.Length; g++)
            digits[g] = Sprite.Create(texture, new RectF(g * 5 * px, 0, 5 * px, h), new Vector2(0.5f, 0.5f), DigitPixelsPerUnit, "Digit" + g);
        return digits;
    }

    private static bool Lit(ushort glyph, int x, int y) => x is >= 0 and < 3 && y is >= 0 and < 5 && ((glyph >> (14 - (y * 3 + x))) & 1) != 0;

    private static bool Near(ushort glyph, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
            if (Lit(glyph, x + dx, y + dy)) return true;
        return false;
    }

    // ---- tips

    public static GenericTipMgr AddTips(RectTransform uiRoot, Vector2 defaultPos)
    {
        var rect = Stretch("GenericTipMgr", uiRoot);
        var mgr = rect.Node.AddComponent<GenericTipMgr>();
        mgr.template = TipTemplate(uiRoot.Pivot, defaultPos);
        return mgr;
    }

    /// <summary>A label with an icon on its left; anchored at <paramref name="anchor"/>, the point of the parent that positions are measured from.</summary>
    public static GenericTip TipTemplate(Vector2 anchor, Vector2 defaultPos)
    {
        var node = Node.NewTemplate("GenericTip");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(900f, 180f);
        rt.AnchoredPosition = defaultPos;
        var tip = node.AddComponent<GenericTip>();
        tip.canvasGroup = node.AddComponent<CanvasGroup>();
        tip.canvasGroup.BlocksRaycasts = false;
        tip.defaultPos = defaultPos;
        var label = RectTransform.Create("Label", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<LocalizedText>();
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        label.localized = false;
        label.Node.AddComponent<OrvixUtils.UI.OutLine>();
        tip.label = label;
        var icon = RectTransform.Create("Icon", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(IconSize, IconSize)).Node.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.Node.SetActive(false);
        tip.icon = icon;
        return tip;
    }

    // ---- ore counter

    public static (CounterAnimation, Image, ParticleSystem) AddCounter(RectTransform uiRoot)
    {
        // The ore icon sits at the root's pivot: ore flies into it, and out of it to the base.
        var iconRect = RectTransform.Create("OreIcon", uiRoot, uiRoot.Pivot, uiRoot.Pivot, Vector2.Zero, new Vector2(IconSize, IconSize));
        var icon = iconRect.Node.AddComponent<Image>();
        icon.Sprite = Packaged.Load<Sprite>(OreIconSprite);
        icon.Color = icon.Sprite is null ? Gold : Color.White;
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var sparks = OreSparks(uiRoot);
        var node = Stretch("CounterAnimation", uiRoot).Node;
        // The configs are read as the component wakes.
        node.SetActive(false);
        var counter = node.AddComponent<CounterAnimation>();
        counter.configs = new[]
        {
            new CounterAnimation.Config { type = CounterAnimation.Type.Coins, icon = icon, particle = sparks },
        };
        node.SetActive(true);
        return (counter, icon, sparks);
    }

    /// <summary>A burst of gold sparks drawn in the canvas's space, played at each icon's arrival.</summary>
    public static ParticleSystem OreSparks(Transform parent)
    {
        var node = new Node("OreSparks");
        node.AddComponent<RectTransform>();
        node.Transform.SetParent(parent, false);
        var p = node.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.1f;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 10));
        p.StartLifetime = new MinMax(0.3f, 0.45f);
        p.StartSpeed = new MinMax(160f, 320f);
        p.StartSize = new MinMax(30f, 46f);
        p.StartColor = Gold;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 8f;
        p.MaxParticles = 64;
        p.UseUnscaledTime = true;
        p.ColorOverLifetime = new Gradient(Color.White, Orange with { A = 0f });
        p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        return p;
    }

    // ---- effects

    public static EffectMgr AddEffects()
    {
        var mgr = new Node("EffectMgr").AddComponent<EffectMgr>();
        // The table is filled after waking here, so it is rebuilt below.
        mgr.configList = new[]
        {
            new EffectInfo("003") { effect = EffectTemplate("Effect_003", 1.2f, 0.5f, 40, 3f, Orange, 0.5f) },
            new EffectInfo("005") { effect = EffectTemplate("Effect_005", 0.4f, 0.3f, 14, 1.5f, Stone, 0.25f) },
        };
        mgr.Init();
        return mgr;
    }

    /// <summary>An effect whose particles burst once when it is cast.</summary>
    public static Effect EffectTemplate(string name, float duration, float recycleDelay, int burst, float speed, Color color, float size)
    {
        var node = Node.NewTemplate(name);
        var effect = node.AddComponent<Effect>();
        effect.duration = duration;
        effect.recycleDelay = recycleDelay;
        var p = node.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = duration;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, burst));
        p.StartLifetime = new MinMax(duration * 0.5f, duration);
        p.StartSpeed = new MinMax(speed * 0.4f, speed);
        p.StartSize = new MinMax(size * 0.6f, size);
        p.StartColor = color;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.2f;
        p.GravityModifier = 0f;
        p.ColorOverLifetime = new Gradient(Color.White, color with { A = 0f });
        p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.4f);
        effect.particles = p;
        return effect;
    }

    // ---- life bars

    /// <summary>A bar with a back, the shield, damage and hit-point layers filling from the left, and a cell divider.</summary>
    public static LifeBar LifeBarTemplate()
    {
        var node = Node.NewTemplate("LifeBar");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(120f, 16f);
        var back = node.AddComponent<Image>();
        back.Sprite = Packaged.Load<Sprite>(BarBackSprite);
        back.Type = back.Sprite is { HasBorder: true } ? Image.ImageType.Sliced : Image.ImageType.Simple;
        back.Color = back.Sprite is null ? Ink : Color.White;
        back.RaycastTarget = false;
        var bar = node.AddComponent<LifeBar>();
        bar.shieldColor = Sky;
        bar.bufferColor = Cream;
        bar.playerColor = Leaf;
        bar.enemyColor = Berry;
        bar.shieldBar = Layer("Shield", rt);
        bar.bufferBar = Layer("Buffer", rt);
        bar.hpBar = Layer("Hp", rt);
        var line = RectTransform.Create("Line", rt, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(3f, -4f)).Node.AddComponent<Image>();
        line.Color = Ink;
        line.RaycastTarget = false;
        line.Enabled = false;
        bar.hpLine = line;
        return bar;
    }

    private static Image Layer(string name, RectTransform parent)
    {
        var image = RectTransform.Create(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4f, -4f), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    // ---- sound

    public static SoundMgr AddSound()
    {
        var node = new Node("SoundMgr");
        // Fill the table before the manager wakes: it loads the clips then.
        node.SetActive(false);
        var mgr = node.AddComponent<SoundMgr>();
        mgr.soundPath = SoundPath;
        mgr.musicPath = MusicPath;
        mgr.sounds = SoundTable();
        mgr.musics = new[] { new SoundMgr.SoundConfig { fileName = BattleMusic, loop = true } };
        node.SetActive(true);
        return mgr;
    }

    /// <summary>One record per sound, its clip named as the sound: the portal loops; warning, portal and time bomb play once at a time; all but the warning are gameplay sounds.</summary>
    public static SoundMgr.SoundConfig[] SoundTable()
    {
        var values = Enum.GetValues<SoundMgr.Sound>();
        var table = new SoundMgr.SoundConfig[values.Length];
        foreach (var s in values)
        {
            table[(int)s] = new SoundMgr.SoundConfig
            {
                fileName = s.ToString(),
                loop = s == SoundMgr.Sound.Portal,
                singleton = s is SoundMgr.Sound.Warning or SoundMgr.Sound.Portal or SoundMgr.Sound.TimeBomb,
                gameplaySound = s != SoundMgr.Sound.Warning,
            };
        }
        return table;
    }
}
