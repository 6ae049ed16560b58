/*
 * Builds the base, its turret templates and the bullet templates in code from three sprite sheets.
 * Build makes the bullets first because each turret template takes one of them, then the turrets,
 * then the base, which is handed the turret templates; the result is kept in Last, where the
 * miner's builder looks up its bullet. A sheet that does not load leaves null sprites and empty
 * frame lists, and the build goes on. Two behaviours then animate what was built: SpriteCycle
 * steps the base's flag and the blast flashes through their frames, and TurretLook picks a
 * turret's picture from its weapon's state and bullet preview.
 */
using System.Numerics;
using StaticAssets.Scripts.CommonSystem.Effect;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using StaticAssets.Scripts.Mine_Game.Bullet;
using StaticAssets.Scripts.Mine_Game.Stronghold;
using StaticAssets.Scripts.Mine_Game.Weapon;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game;

/// <summary>
/// The base in the middle of the field with its three weapon slots and life bar, the three turret templates and the
/// bullets of the turrets and the miner. Everything lies flat on the ground, seen from straight above.
/// </summary>
public static class BaseField
{
    public const string BaseSheet = "Battle/Sheet/Base";
    public const string TurretSheet = "Battle/Sheet/Turret";
    public const string BulletSheet = "Battle/Sheet/Bullet";
    public const float BaseHp = 30f;
    public const float BaseRange = 2.5f;
    public const float ConstructTime = 1.5f;
    /// <summary>
    /// Shared by the blast effect's duration, the longest spark life and the flash's single pass,
    /// so changing it keeps the three in step.
    /// </summary>
    public const float BlastSeconds = 0.3f;
    public const string MinerBulletId = "0";

    /// <summary>The slots sit on the pad's three rings, in build order (x, z from the base's centre).</summary>
    public static readonly Vector2[] SlotPositions = { new(-3.75f, 3.75f), new(3.7f, 3.75f), new(3.7f, -3.4f) };

    /// <summary>A bullet kind: its picture, flight, reach, sounds and whether it blasts with a big or small flash.</summary>
    public readonly record struct BulletKind(string Id, string Frame, float Speed, float HitRange, string Launch, string Hit, string ExplosionSound, float BlastSize);

    /// <summary>
    /// Order matters: the miner's kind must stay first, because Parts.MinerBullet reads index 0,
    /// and the rest must follow the order of WeaponIds, because Build pairs weapon i with bullet i
    /// + 1.
    /// </summary>
    public static readonly BulletKind[] Bullets =
    {
        new(MinerBulletId, "bullet", 30f, 0.3f, "Revolver", "Hit", "", 0.7f),
        new("001", "arrow", 28f, 0.3f, "Arrow", "Hit", "", 0.8f),
        new("002", "missile", 14f, 0.3f, "Missile", "", "Explosion", 2.4f),
        new("003", "tracer", 35f, 0.3f, "MachineGun", "Hit", "", 0.6f),
    };

    /// <summary>The turret of each weapon id fires the bullet of the same id; the preview shows that bullet.</summary>
    public static readonly string[] WeaponIds = { "001", "002", "003" };

    public sealed class Parts
    {
        public required Stronghold.Stronghold Base { get; init; }
        public required BulletMgr Bullets { get; init; }
        public required Weapon.Weapon[] WeaponTemplates { get; init; }
        public required Bullet.Bullet[] BulletTemplates { get; init; }

        /// <summary>The miner's bullet template.</summary>
        public Bullet.Bullet MinerBullet => BulletTemplates[0];
    }

    /// <summary>
    /// Null until Build has run and again after a runtime reset. The miner's builder reads it
    /// through a null check, so building the miner first would leave it without a bullet template.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// A static constructor runs once, so the handler is added a single time however often Build is
    /// called. Clearing Last keeps a later run from picking up the parts of the one before.
    /// </summary>
    static BaseField() => Runtime.Resetting += () => Last = null;

    public static Parts Build(MineScene.Parts scene)
    {
        var bulletSheet = Packaged.Load<SpriteSheet>(BulletSheet);
        var bulletMgr = new Node(nameof(BulletMgr)).AddComponent<BulletMgr>();
        bulletMgr.root = new Node("Bullets").Transform;
        var bullets = new Bullet.Bullet[Bullets.Length];
        var infos = new BulletInfo[Bullets.Length];
        for (int i = 0; i < bullets.Length; i++)
        {
            bullets[i] = BulletTemplate(Bullets[i], bulletSheet);
            infos[i] = new BulletInfo(Bullets[i].Id) { bulletOrg = bullets[i] };
        }
        bulletMgr.configList = infos;
        // The table was read while waking, before it was filled here.
        bulletMgr.Init();

        var turretSheet = Packaged.Load<SpriteSheet>(TurretSheet);
        var weapons = new Weapon.Weapon[WeaponIds.Length];
        // The + 1 skips the miner's bullet: weapon 0, "001", takes bullets[1], the arrow.
        for (int i = 0; i < weapons.Length; i++) weapons[i] = WeaponTemplate(WeaponIds[i], bullets[i + 1], turretSheet, bulletSheet);

        var stronghold = BuildBase(scene, weapons);
        return Last = new Parts { Base = stronghold, Bullets = bulletMgr, WeaponTemplates = weapons, BulletTemplates = bullets };
    }

    /// <summary>A child that lies flat on the ground at a height, its picture's top pointing along +z.</summary>
    private static SpriteRenderer Flat(string name, Transform parent, Sprite? sprite, float height, int order, Vector2? size = null) =>
        BattleArt.Flat(name, parent, sprite, order, size, height);

    private static Stronghold.Stronghold BuildBase(MineScene.Parts scene, Weapon.Weapon[] weapons)
    {
        var sheet = Packaged.Load<SpriteSheet>(BaseSheet);
        var node = new Node(nameof(Stronghold));
        var look = new Node("Look");
        look.Transform.SetParent(node.Transform, false);
        Flat("Pad", look.Transform, sheet?["pad"], 0.08f, 1);
        var tower = Flat("Tower", look.Transform, sheet?["tower_0"], 0.12f, 4);
        // The cycle sits on the tower's own node and swaps the whole tower picture, so the flag
        // moves only as far as the tower_ frames differ.
        var flag = tower.Node.AddComponent<SpriteCycle>();
        flag.target = tower;
        flag.frames = sheet?.Sequence("tower_") ?? Array.Empty<Sprite>();
        flag.framesPerSecond = 4f;
        flag.loop = true;

        var unit = node.AddComponent<Stronghold.Stronghold>();
        unit.hp = BaseHp;
        unit.range = BaseRange;
        unit.weaponOrgs = weapons;
        for (int i = 0; i < SlotPositions.Length; i++)
        {
            var slot = new Node("Slot_" + i);
            slot.Transform.SetParent(node.Transform, false);
            // The slot's second number is a ground z, not a height: (3.7, -3.4) becomes (3.7, 0,
            // -3.4).
            slot.Transform.LocalPosition = new Vector3(SlotPositions[i].X, 0f, SlotPositions[i].Y);
            unit.weaponSlots.Add(slot.Transform);
        }
        unit.firePos = new Vector3(0f, 1f, 0f);
        var bar = FeedbackKit.LifeBarTemplate();
        bar.celled = true;
        // With BaseHp at 30 this divides the bar into three cells; change the two together to keep
        // whole cells.
        bar.hpPerCell = 10f;
        unit.lifeBarOrg = bar;
        unit.lifeBarSize = new Vector2(120f, 16f);
        // Under the tower, clear of the miner's own bar when it stands at the base.
        unit.lifeBarOffset = -3f;
        var group = node.AddComponent<HittableSpriteGroup>();
        group.Reset();
        unit.spriteGroup = group;
        _ = scene;
        return unit;
    }

    private static Weapon.Weapon WeaponTemplate(string id, Bullet.Bullet bullet, SpriteSheet? turrets, SpriteSheet? bullets)
    {
        var node = Node.NewTemplate("Weapon_" + id);
        var body = Flat("Body", node.Transform, turrets?[id + "_idle"], 0.16f, 6);
        var weapon = node.AddComponent<Weapon.Weapon>();
        weapon.bulletOrg = bullet;
        weapon.constructTime = ConstructTime;
        // Each id in WeaponIds has a bullet kind today. Without a match Find returns a default
        // BulletKind whose Frame is null, so a new weapon id needs its row in Bullets too.
        var kind = Array.Find(Bullets, b => b.Id == id);
        // More than decoration: TurretLook watches whether this renderer is enabled and takes its
        // switching off as the moment of the shot.
        weapon.bulletPreview = Flat("BulletPreview", node.Transform, bullets?[kind.Frame], 0.2f, 7, new Vector2(0.7f, 0.7f));
        var fire = new Node("FirePos");
        fire.Transform.SetParent(node.Transform, false);
        // Shots leave 0.8 ahead along +z, the way the top of the flat turret picture points.
        fire.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.8f);
        weapon.firePos = fire.Transform;
        var turret = node.AddComponent<TurretLook>();
        turret.weapon = weapon;
        turret.body = body;
        turret.idle = turrets?[id + "_idle"];
        turret.fire = turrets?[id + "_fire"];
        turret.construct = turrets?.Sequence("construct_") ?? Array.Empty<Sprite>();
        return weapon;
    }

    private static Bullet.Bullet BulletTemplate(BulletKind kind, SpriteSheet? sheet)
    {
        var node = Node.NewTemplate("Bullet_" + (kind.Id == MinerBulletId ? "Miner" : kind.Id));
        var bullet = node.AddComponent<Bullet.Bullet>();
        bullet.damage = 0f;
        bullet.speed = kind.Speed;
        bullet.hitRange = kind.HitRange;
        bullet.launchSound = kind.Launch;
        bullet.hitSound = kind.Hit;
        bullet.explosionSound = kind.ExplosionSound;
        Flat("Body", node.Transform, sheet?[kind.Frame], 0.5f, 9, new Vector2(0.8f, 0.8f));
        var trail = new Node("Trail");
        trail.Transform.SetParent(node.Transform, false);
        var streak = Flat("Streak", trail.Transform, sheet?["trail"], -0.01f, 8, new Vector2(0.6f, 1.4f));
        // Replaces the whole position Flat has just set, height included. The streak ends up at
        // 0.48, just below the body's 0.5, and 0.75 behind it, since the picture's top points
        // along +z.
        streak.Transform.LocalPosition = new Vector3(0f, 0.48f, -0.75f);
        bullet.particleRoot = trail;
        bullet.explosionEffect = BlastTemplate(kind, sheet);
        return bullet;
    }

    /// <summary>A flash of the blast frames with a few sparks.</summary>
    private static Effect BlastTemplate(BulletKind kind, SpriteSheet? sheet)
    {
        // Only the missile, at 2.4, passes this test and gets 16 fast orange sparks; the other
        // kinds, from 0.6 to 0.8, get 6 small gold ones.
        bool big = kind.BlastSize > 1f;
        var node = Node.NewTemplate("Blast_" + kind.Id);
        var effect = node.AddComponent<Effect>();
        effect.duration = BlastSeconds;
        effect.recycleDelay = 0.2f;
        // The sparks sit on a child of their own: a particle system with children walks its whole family on each clear.
        var sparks = new Node("Sparks");
        sparks.Transform.SetParent(node.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var p = sparks.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = BlastSeconds;
        // No steady stream: the sparks come from the single burst at time 0, and each lives 0.15
        // to 0.3 seconds.
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, big ? 16 : 6));
        p.StartLifetime = new MinMax(BlastSeconds * 0.5f, BlastSeconds);
        p.StartSpeed = new MinMax(big ? 1.6f : 0.8f, big ? 4f : 2f);
        p.StartSize = new MinMax(big ? 0.2f : 0.1f, big ? 0.35f : 0.18f);
        var color = big ? FeedbackKit.Orange : FeedbackKit.Gold;
        p.StartColor = color;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = 0.2f;
        p.ColorOverLifetime = new Gradient(Color.White, color with { A = 0f });
        effect.particles = p;
        var flash = Flat("Flash", node.Transform, sheet?["blast_0"], 0.55f, 10, new Vector2(kind.BlastSize, kind.BlastSize));
        var cycle = flash.Node.AddComponent<SpriteCycle>();
        cycle.target = flash;
        cycle.frames = sheet?.Sequence("blast_") ?? Array.Empty<Sprite>();
        // Fits one pass into BlastSeconds whatever the number of frames: 6 frames would play at 20
        // a second. With no frames the rate is 0, and SpriteCycle returns before using it.
        cycle.framesPerSecond = cycle.frames.Length / BlastSeconds;
        cycle.hideAtEnd = true;
        return effect;
    }
}

/// <summary>Plays frames on a sprite in game time from the moment the object is switched on.</summary>
public sealed class SpriteCycle : Behaviour
{
    public SpriteRenderer? target;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float framesPerSecond = 10f;
    public bool loop;
    public bool hideAtEnd;

    /// <summary>
    /// Game time at which this instance was switched on; it belongs to the instance, so it is kept
    /// out of copies.
    /// </summary>
    [NotCopied] private float _start;

    protected override void OnEnabled()
    {
        _start = Time.GameTime;
        if (target is null || frames.Length == 0) return;
        target.Sprite = frames[0];
        // Undoes hideAtEnd, so a flash that hid itself at the end of its last pass shows again
        // when its object is switched on once more.
        target.Enabled = true;
    }

    protected override void Tick()
    {
        if (target is null || frames.Length == 0) return;
        // The cast drops the fraction, so a frame stays up for its full share of time: at 10
        // frames a second, 0.25 seconds in gives frame 2.
        int i = (int)((Time.GameTime - _start) * framesPerSecond);
        if (i >= frames.Length)
        {
            // Wraps by remainder, so a long gap between ticks still lands on the right frame:
            // index 7 of 5 frames becomes 2.
            if (loop) i %= frames.Length;
            else
            {
                if (hideAtEnd) target.Enabled = false;
                // Holds the last frame and keeps the index inside the array for the assignment
                // below.
                i = frames.Length - 1;
            }
        }
        target.Sprite = frames[i];
    }
}

/// <summary>A turret's look: the scaffold rising while it is built, then its gun, which flashes at each shot.</summary>
public sealed class TurretLook : Behaviour
{
    public const float FireSeconds = 0.15f;

    public Weapon.Weapon? weapon;
    public SpriteRenderer? body;
    public Sprite? idle, fire;
    public Sprite[] construct = Array.Empty<Sprite>();

    /// <summary>
    /// NaN marks that building has not been timed yet; the first Tick with a weapon and a body
    /// stores the start time.
    /// </summary>
    [NotCopied] private float _built = float.NaN;
    [NotCopied] private bool _loaded;
    /// <summary>
    /// Minus infinity makes the time since the last shot infinite, so the firing picture cannot
    /// show before a first shot.
    /// </summary>
    [NotCopied] private float _firedAt = float.NegativeInfinity;

    protected override void Tick()
    {
        if (weapon is null || body is null) return;
        float now = Time.GameTime;
        if (float.IsNaN(_built)) _built = now;
        // The weapon's state, not the timer, ends this phase; if construction outlasts
        // constructTime, the last scaffold frame stays up.
        if (weapon.State == WeaponStateEnum.Construction)
        {
            if (construct.Length == 0) return;
            float t = weapon.constructTime > 0f ? (now - _built) / weapon.constructTime : 1f;
            // With 4 frames and 1.5 seconds, 0.6 seconds in gives t = 0.4 and frame 1. At t = 1
            // the product equals the length, one past the end, so the clamp is needed.
            body.Sprite = construct[Math.Clamp((int)(t * construct.Length), 0, construct.Length - 1)];
            return;
        }
        bool loaded = weapon.bulletPreview is { Enabled: true };
        // The preview goes out at the shot.
        if (_loaded && !loaded) _firedAt = now;
        // Stored only after the comparison above, which needs the value of the previous tick to
        // see the preview go from on to off.
        _loaded = loaded;
        body.Sprite = now - _firedAt < FireSeconds ? fire : idle;
    }
}
