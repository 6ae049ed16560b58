using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Item;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;
using Zarvo.Physics;

/// <summary>
/// The props, pickups and zones of "Mine Scene": the prop and pickup managers with their templates, and the base's
/// upgrade zone and portal. Everything lies flat on the ground, as the camera looks straight down.
/// </summary>
public static class PropField
{
    /// <summary>The zones' layer; it meets only <see cref="MinerLayer"/>, so only the miner sets the zones off.</summary>
    public const int ZoneLayer = 8;
    public const int MinerLayer = 9;

    public const string PropSheet = "Battle/Sheet/Prop";
    public const string MarkerSheet = "Battle/Sheet/Marker";
    public const string BarFill = "UI/Kit/bar_fill";

    public const float UpgradeDelay = 0.5f;
    public const float PortalDelay = 1.5f;

    /// <summary>On the base's pad: below the tower, and in the corner that has no weapon slot.</summary>
    public static readonly Vector3 UpgradeZonePos = new(0f, 0f, -4.3f);
    public static readonly Vector3 BasePortalPos = new(-4f, 0f, -3.6f);

    private static readonly Quaternion Flat = Mathx.FromEuler(90f, 0f, 0f);

    public sealed class Parts
    {
        public required PropMgr Props { get; init; }
        public required ItemMgr Items { get; init; }
        public TriggerMgr? Triggers { get; set; }
    }

    public static Parts? Last { get; private set; }

    static PropField() => Runtime.Resetting += () => Last = null;

    /// <summary>The prop and pickup managers, made before the miner so that they wake first.</summary>
    public static Parts Build(MineScene.Parts scene)
    {
        _ = scene;
        var props = Packaged.Load<SpriteSheet>(PropSheet);
        var mgr = new Node(nameof(PropMgr)).AddComponent<PropMgr>();
        mgr.propOrgs.Add(Immediate<RecoverProp>("Prop_Recover", props?["recover"]));
        mgr.propOrgs.Add(Immediate<RepairProp>("Prop_Repair", props?["repair"]));
        mgr.propOrgs.Add(PortalTemplate(props));
        mgr.propOrgs.Add(BombTemplate(props));

        var items = new Node(nameof(ItemMgr)).AddComponent<ItemMgr>();
        items.idleDuration = 0.25f;
        items.blastRange = 1.5f;
        items.blastDuration = 0.25f;
        items.blastCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        items.traceDuration = 0.45f;
        items.traceCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2f, 0f));
        items.expItemOrg = Pickup<ExpItem>("ExpItem", props?["orb"], 2f);
        items.rogueItemOrg = Pickup<RogueItem>("RogueItem", props?["rogue"], 2f);
        return Last = new Parts { Props = mgr, Items = items };
    }

    /// <summary>The base's zones, made after the miner, whose collider alone may reach them.</summary>
    public static TriggerMgr BuildZones(MineScene.Parts scene)
    {
        _ = scene;
        if (MineField.Last?.Miner is { } miner) miner.Node.Layer = MinerLayer;
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(ZoneLayer, layer, layer != MinerLayer);

        var markers = Packaged.Load<SpriteSheet>(MarkerSheet);
        var mgr = new Node(nameof(TriggerMgr)).AddComponent<TriggerMgr>();
        mgr.upgradeTrigger = UpgradeZone(markers);
        // The base portal waits switched off until the first portal is placed.
        var home = PortalZone("BasePortal", null, markers, markers?["arrow"]);
        home.Node.SetActive(false);
        home.Transform.Position = BasePortalPos;
        mgr.portalTrigger = home;
        if (Last is not null) Last.Triggers = mgr;
        return mgr;
    }

    private static SpriteRenderer FlatSprite(string name, Transform parent, Sprite? sprite, Vector2 size, int order, Vector3 at = default)
    {
        // Above the grid's floor tiles, which lie a little over the ground once scaled to the cell size.
        var sr = BattleArt.Flat(name, parent, sprite, order, size);
        sr.Transform.LocalPosition = at + new Vector3(0f, 0.1f + 0.02f * order, 0f);
        return sr;
    }

    private static T Immediate<T>(string name, Sprite? look) where T : ImmediateProp, new()
    {
        var node = Node.NewTemplate(name);
        var prop = node.AddComponent<T>();
        prop.icon = look;
        prop.look = FlatSprite("Look", node.Transform, look, new Vector2(2.2f, 2.2f), 6);
        return prop;
    }

    private static PortalProp PortalTemplate(SpriteSheet? props)
    {
        var node = Node.NewTemplate("Prop_Portal");
        var prop = node.AddComponent<PortalProp>();
        prop.icon = props?["portal_0"];
        prop.occupying = true;
        var markers = Packaged.Load<SpriteSheet>(MarkerSheet);
        prop.portalTrigger = PortalZone("Zone", node.Transform, markers, markers?["arrow_home"]);
        FlatSprite("Look", node.Transform, props?["portal_0"], new Vector2(1.8f, 1.8f), 4, new Vector3(0f, 0f, -0.3f));
        return prop;
    }

    private static BombProp BombTemplate(SpriteSheet? props)
    {
        var node = Node.NewTemplate("Prop_Bomb");
        var prop = node.AddComponent<BombProp>();
        prop.icon = props?["bomb_0"];
        prop.occupying = true;
        prop.fuseFrames = new[] { props?["bomb_0"], props?["bomb_1"] };
        prop.look = FlatSprite("Look", node.Transform, props?["bomb_0"], new Vector2(2.2f, 2.2f), 6);
        return prop;
    }

    private static T Pickup<T>(string name, Sprite? look, float size) where T : Item, new()
    {
        var node = Node.NewTemplate(name);
        var item = node.AddComponent<T>();
        FlatSprite("Look", node.Transform, look, new Vector2(size, size), 8);
        return item;
    }

    private static BoxCollider Volume(Node node, float size)
    {
        node.Layer = ZoneLayer;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        return box;
    }

    private static UpgradeTrigger UpgradeZone(SpriteSheet? markers)
    {
        var node = new Node("UpgradeZone");
        node.Transform.Position = UpgradeZonePos;
        Volume(node, 3.2f);
        var bg = FlatSprite("Marking", node.Transform, markers?["zone_upgrade"], new Vector2(3.4f, 3.4f), 1);
        bg.Color = UpgradeTrigger.RestColor;
        var text = new Node("TargetCoins");
        text.Transform.SetParent(node.Transform, false);
        text.Transform.LocalRotation = Flat;
        // On the marking's pale disc, over the foot of its arrow: dark digits read best there.
        text.Transform.LocalPosition = new Vector3(0f, 0.4f, -0.65f);
        var mesh = text.AddComponent<TextMesh>();
        mesh.FontSize = 20;
        mesh.CharacterSize = 0.7f;
        mesh.Color = FeedbackKit.Ink;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.SortingOrder = 9;
        var zone = node.AddComponent<UpgradeTrigger>();
        zone.delay = UpgradeDelay;
        zone.bg = bg;
        zone.targetCoins = mesh;
        return zone;
    }

    /// <summary>A portal zone: the spinning ring, its charging bar and its label.</summary>
    private static PortalTrigger PortalZone(string name, Transform? parent, SpriteSheet? markers, Sprite? label)
    {
        var node = new Node(name);
        if (parent is not null) node.Transform.SetParent(parent, false);
        Volume(node, 2.8f);
        var bg = FlatSprite("Ring", node.Transform, markers?["zone_portal"], new Vector2(2.8f, 2.8f), 2);
        var bar = FlatSprite("Bar", node.Transform, Packaged.Load<Sprite>(BarFill), new Vector2(0f, 0.5f), 8, new Vector3(0f, 0f, -1.95f));
        bar.Enabled = false;
        var sign = FlatSprite("Label", node.Transform, label, new Vector2(0.9f, 0.9f), 8, new Vector3(-1.2f, 0f, -1.2f));
        var zone = node.AddComponent<PortalTrigger>();
        zone.delay = PortalDelay;
        zone.bg = bg;
        zone.progress = bar;
        zone.label = sign;
        return zone;
    }
}
