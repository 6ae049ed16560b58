using System.Numerics;
using Orvix.Localization;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Frame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;
using Zarvo.UI;

/// <summary>
/// Builds the battle's feedback managers and their templates in the style's palette: the damage numbers, the tips,
/// the ore counter with its arrival sparks, the effects "003" (the base blows up) and "005" (a mine crumbles), the
/// life-bar template and the sound player with its table.
/// </summary>
public static class FeedbackKit
{
    public const string SoundPath = "Audio/SceneAudio/Sfx/";
    public const string MusicPath = "Audio/SceneAudio/";
    public const string BattleMusic = "BGM_finght1";
    public const int DamagePlaces = 6;

    /// <summary>The digit sheet's frames are about 0.8 × 1.2 units: readable under the battle camera, which shows 36 units top to bottom.</summary>
    public const float DigitWidth = 0.72f;
    public const float IconSize = 64f;
    public const string DigitSheet = "Battle/Sheet/Digit";
    public const string OreIconSprite = "Battle/Sheet/Icon#ore";

    public static readonly Color Ink = Rgb(0x2B, 0x1D, 0x3A);
    public static readonly Color Cream = Rgb(0xFF, 0xF5, 0xDD);
    public static readonly Color Gold = Rgb(0xFF, 0xC4, 0x2E);
    public static readonly Color Orange = Rgb(0xFF, 0x8B, 0x2B);
    public static readonly Color Berry = Rgb(0xEF, 0x45, 0x66);
    public static readonly Color Leaf = Rgb(0x58, 0xC9, 0x4A);
    public static readonly Color Sky = Rgb(0x47, 0xAE, 0xF0);
    public static readonly Color Stone = Rgb(0x9A, 0x93, 0xB5);

    /// <summary>The tips' outline and drop shadow: ink at 80 %, as the HUD's texts.</summary>
    public static readonly Color TipOutline = Ink with { A = 0.8f };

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

    /// <summary>The digits 0–9 and the thousands suffix "K", in that order, from the digit sheet.</summary>
    public static Sprite?[] DigitSprites()
    {
        var sheet = Packaged.Load<SpriteSheet>(DigitSheet);
        if (sheet is null) Log.Error("no digit sheet '" + DigitSheet + "'");
        var digits = new Sprite?[11];
        for (int i = 0; i < digits.Length; i++)
        {
            string name = i < 10 ? "digit_" + i : "digit_K";
            digits[i] = sheet?[name];
            if (sheet is not null && digits[i] is null) Log.Error("no frame '" + name + "' in '" + DigitSheet + "'");
        }
        return digits;
    }

    // ---- tips

    public static GenericTipMgr AddTips(RectTransform uiRoot, Vector2 defaultPos)
    {
        var rect = Stretch("GenericTipMgr", uiRoot);
        var mgr = rect.Node.AddComponent<GenericTipMgr>();
        mgr.template = TipTemplate(uiRoot.Pivot, defaultPos);
        return mgr;
    }

    /// <summary>
    /// A label with an icon just on its left, the two centred together whatever the text's length; anchored at
    /// <paramref name="anchor"/>, the point of the parent that positions are measured from.
    /// </summary>
    public static GenericTip TipTemplate(Vector2 anchor, Vector2 defaultPos)
    {
        var node = Node.NewTemplate("GenericTip");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Nearly the reference width: a long line keeps its icon beside it instead of squeezing into the row.
        rt.SizeDelta = new Vector2(1040f, 180f);
        rt.AnchoredPosition = defaultPos;
        var tip = node.AddComponent<GenericTip>();
        tip.canvasGroup = node.AddComponent<CanvasGroup>();
        tip.canvasGroup.BlocksRaycasts = false;
        tip.defaultPos = defaultPos;
        var row = node.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 12f;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        // A hidden icon leaves the row, so a tip without one centres its text alone.
        var icon = RectTransform.Create("Icon", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(IconSize, IconSize)).Node.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var iconSize = icon.Node.AddComponent<LayoutElement>();
        iconSize.PreferredWidth = iconSize.PreferredHeight = IconSize;
        icon.Node.SetActive(false);
        tip.icon = icon;
        var label = RectTransform.Create("Label", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<LocalizedText>();
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        label.localized = false;
        var outline = label.Node.AddComponent<ShadowedOutline>();
        outline.EffectColor = TipOutline;
        outline.EffectDistance = new Vector2(2f, -2f);
        label.Node.AddComponent<InGameText>();
        tip.label = label;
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

    /// <summary>The world's own colours beside the UI palette, as the art's style names them.</summary>
    public static readonly Color Earth = Rgb(0xA8, 0x6E, 0x45), Rock = Rgb(0x7D, 0x78, 0x96), Sand = Rgb(0xF4, 0xD3, 0x9A);

    /// <summary>Effects lie over units and under markers and digits.</summary>
    public const int EffectOrder = 30;

    public static EffectMgr AddEffects()
    {
        var mgr = new Node("EffectMgr").AddComponent<EffectMgr>();
        // The table is filled after waking here, so it is rebuilt below.
        mgr.configList = new[]
        {
            new EffectInfo("003") { effect = BaseBlast() },
            new EffectInfo("005") { effect = MineCrumble() },
            new EffectInfo(StaticAssets.Scripts.Mine_Game.Item.Item.CollectEffect) { effect = PickupSparkle() },
        };
        mgr.Init();
        return mgr;
    }

    /// <summary>"003", the base blowing up: a white flash, a fireball thrown wide with sparks, over a slow grey cloud that swells, 1.2 s.</summary>
    public static Effect BaseBlast()
    {
        var e = EffectTemplate("Effect_003", 1.2f, 0.5f, 40, 14f, Orange, 3f);
        var fire = e.particles!;
        fire.Shape = ParticleShape.Circle;
        fire.StartLifetime = new MinMax(0.3f, 0.7f);
        fire.StartSpeed = new MinMax(4f, 14f);
        fire.StartSize = new MinMax(1.6f, 3f);
        fire.StartColor = Gold;
        fire.ColorOverLifetime = new Gradient(Color.White, Berry with { A = 0f });
        fire.SortingOrder = EffectOrder + 1;
        var smoke = Burst(e.Transform, "Smoke", 20, new MinMax(0.8f, 1.2f), new MinMax(1f, 4f), new MinMax(2.5f, 4f), Stone with { A = 0.75f }, Stone with { A = 0f }, EffectOrder);
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.5f);
        Burst(e.Transform, "Sparks", 30, new MinMax(0.3f, 0.6f), new MinMax(12f, 20f), new MinMax(0.4f, 0.7f), Cream, Gold with { A = 0f }, EffectOrder + 2);
        var flash = Burst(e.Transform, "Flash", 1, new MinMax(0.15f, 0.15f), new MinMax(0f, 0f), new MinMax(9f, 9f), Cream, Cream with { A = 0f }, EffectOrder + 3);
        flash.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f);
        return e;
    }

    /// <summary>"005", a mine crumbling: a puff of earth dust and chips of rock thrown over the cell, 0.4 s.</summary>
    public static Effect MineCrumble()
    {
        var e = EffectTemplate("Effect_005", 0.4f, 0.3f, 12, 5f, Sand with { A = 0.85f }, 2.4f);
        var dust = e.particles!;
        dust.Shape = ParticleShape.Circle;
        dust.StartLifetime = new MinMax(0.25f, 0.4f);
        dust.StartSpeed = new MinMax(2f, 5f);
        dust.ColorOverLifetime = new Gradient(Color.White, Earth with { A = 0f });
        dust.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f);
        dust.SortingOrder = EffectOrder;
        Burst(e.Transform, "Chips", 10, new MinMax(0.2f, 0.4f), new MinMax(6f, 11f), new MinMax(0.5f, 0.9f), Rock, Ink with { A = 0f }, EffectOrder + 1);
        Burst(e.Transform, "Clods", 8, new MinMax(0.2f, 0.35f), new MinMax(4f, 9f), new MinMax(0.4f, 0.8f), Earth, Earth with { A = 0f }, EffectOrder + 1);
        return e;
    }

    /// <summary>Where a pickup reaches the miner: the spark frame flashes under a small ring of cream-to-gold sparkles, 0.4 s.</summary>
    public static Effect PickupSparkle()
    {
        const float seconds = 0.4f;
        var node = Node.NewTemplate("Effect_Sparkle");
        var effect = node.AddComponent<Effect>();
        effect.duration = seconds;
        effect.recycleDelay = 0.1f;
        // The sparks sit on a child of their own: a particle system with children walks its whole family on each clear.
        // Thrown flat over the ground past the miner's outline, so they read around it rather than under it.
        var sparks = Burst(node.Transform, "Sparks", 12, new MinMax(0.25f, seconds), new MinMax(4f, 7f), new MinMax(0.4f, 0.65f), Cream, Gold with { A = 0f }, EffectOrder + 2);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        effect.particles = sparks;
        var flash = BattleArt.Flat("Flash", node.Transform, Packaged.Load<SpriteSheet>(BattleArt.Bullet)?["spark"], EffectOrder + 1, new Vector2(2.6f, 2.6f), 0.55f);
        var cycle = flash.Node.AddComponent<SpriteCycle>();
        cycle.target = flash;
        cycle.frames = flash.Sprite is { } spark ? [spark] : [];
        cycle.framesPerSecond = 1f / 0.2f;
        cycle.hideAtEnd = true;
        return effect;
    }

    /// <summary>A child system that bursts once outward over the ground when its effect is cast.</summary>
    public static ParticleSystem Burst(Transform parent, string name, int count, MinMax lifetime, MinMax speed, MinMax size, Color from, Color to, int order)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        var p = node.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = lifetime.Max;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.StartColor = from;
        p.Shape = ParticleShape.Circle;
        p.ShapeRadius = 0.3f;
        p.MaxParticles = count;
        p.ColorOverLifetime = new Gradient(Color.White, new Color(to.R / Math.Max(from.R, 1e-3f), to.G / Math.Max(from.G, 1e-3f), to.B / Math.Max(from.B, 1e-3f), to.A));
        p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        p.SortingOrder = order;
        return p;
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
        // A plain ink back: the kit's rounded bar keeps its corners only at button sizes, and at a few pixels high
        // its slices leave the back showing past the fill's end alone.
        var back = node.AddComponent<Image>();
        back.Color = Ink;
        back.RaycastTarget = false;
        var bar = node.AddComponent<LifeBar>();
        bar.shieldColor = Sky;
        bar.bufferColor = Cream;
        bar.playerColor = Leaf;
        bar.enemyColor = Berry;
        bar.shieldBar = Layer("Shield", rt);
        bar.bufferBar = Layer("Buffer", rt);
        bar.hpBar = Layer("Hp", rt);
        var line = RectTransform.Create("Line", rt, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(BarRim, -2f * BarRim)).Node.AddComponent<Image>();
        line.Color = Ink;
        line.RaycastTarget = false;
        line.Enabled = false;
        bar.hpLine = line;
        return bar;
    }

    /// <summary>The dark back shows as a rim this wide around the layers, the style's outline at bar size.</summary>
    public const float BarRim = 3f;

    private static Image Layer(string name, RectTransform parent)
    {
        // Pivot on the left: the rim is kept on both sides as the layer's right edge follows its fill.
        var image = RectTransform.Create(name, parent, Vector2.Zero, Vector2.One, new Vector2(BarRim, 0f), new Vector2(-2f * BarRim, -2f * BarRim), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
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

    /// <summary>
    /// The table's volume of a sound. The clips are levelled by their scores; what repeats many times a second
    /// (steps, digs, the twin gun, hits, ore) and the portal's hum, which can run for a whole round, sit lower so
    /// that the one-off sounds stay on top.
    /// </summary>
    public static float VolumeOf(SoundMgr.Sound s) => s switch
    {
        SoundMgr.Sound.Footstep => 0.5f,
        SoundMgr.Sound.Dig or SoundMgr.Sound.GainCoin => 0.8f,
        SoundMgr.Sound.MachineGun or SoundMgr.Sound.Hit => 0.6f,
        SoundMgr.Sound.Portal => 0.6f,
        _ => 1f,
    };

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
                volume = VolumeOf(s),
            };
        }
        return table;
    }
}
