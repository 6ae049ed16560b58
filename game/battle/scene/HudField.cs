/*
 * Clones the HUD and its panels from packaged layouts into the scene's UI root, then wires them to
 * each other, to the game and to the static links. Build needs the scene's UI root, joystick,
 * feedback and game to exist already, and the order in which it places the panels sets how they
 * overlap. A missing layout or component stops it with an exception, while a missing icon sheet or
 * button is passed over without a message.
 */
using StaticAssets.Scripts.Mine_Game.Message;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;
using Zarvo.UI;

namespace StaticAssets.Scripts.Mine_Game;

/// <summary>The rogue manager, the HUD and its panels (laid out in "Battle/UI/"), and the debug gesture.</summary>
public static class HudField
{
    public const string LayoutFolder = "Battle/UI/";
    public const string IconSheet = "Battle/Sheet/Icon";
    public const string IconPrefix = "rogue_";

    public sealed class Parts
    {
        public required RogueMgr Rogue { get; init; }
        public required Hud Hud { get; init; }
        public required MinerRoguePanel RoguePanel { get; init; }
        public required BaseRoguePanel WeaponPanel { get; init; }
        public required RogueListPanel ListPanel { get; init; }
        public required RankPanel RankPanel { get; init; }
        public required ResultPanel ResultPanel { get; init; }
        public required DebugPanel DebugPanel { get; init; }
        public required DebugConsoleGesture Gesture { get; init; }
    }

    /// <summary>
    /// Assigned only after everything is placed and wired, so a Build that throws leaves the
    /// earlier value here.
    /// </summary>
    public static Parts? Last { get; private set; }

    public static Parts Build(MineScene.Parts scene)
    {
        var rogue = new Node(nameof(RogueMgr)).AddComponent<RogueMgr>();
        rogue.rogueIcons = Packaged.Load<SpriteSheet>(IconSheet)?.Sequence(IconPrefix) ?? [];

        var uiRoot = scene.UiRoot;
        var hud = Place<Hud>("Hud", uiRoot);
        // Over the joystick's touch zone, under the tips, life bars and the ore icon of the counter.
        int joystick = scene.Joystick.Transform.GetSiblingIndex();
        // Counted from the joystick's place rather than fixed: with the joystick at index 3, the
        // HUD goes to 4.
        hud.Transform.SetSiblingIndex(joystick + 1);

        // The debug panel lies under every pausing panel.
        var debugPanel = Place<DebugPanel>("DebugPanel", uiRoot);
        var roguePanel = Place<MinerRoguePanel>("MinerRoguePanel", uiRoot);
        var weaponPanel = Place<BaseRoguePanel>("BaseRoguePanel", uiRoot);
        var listPanel = Place<RogueListPanel>("RogueListPanel", uiRoot);
        var rankPanel = Place<RankPanel>("RankPanel", uiRoot);
        var resultPanel = Place<ResultPanel>("ResultPanel", uiRoot);

        hud.minerRoguePanel = roguePanel;
        hud.baseRoguePanel = weaponPanel;
        hud.lifeBarRoot = scene.Feedback.LifeBarRoot;
        hud.debugPanel = debugPanel;
        // If the layout has no such button, the listener is skipped and the panel simply has no
        // opener here.
        Button(hud, "RankButton")?.OnClick.AddListener(rankPanel.Show);
        Button(hud, "ListButton")?.OnClick.AddListener(listPanel.Show);

        scene.Game.resultPanel = resultPanel;
        // A link already set (a recorder in a test) is kept.
        MineLinks.ShowRoguePanel ??= () => Hud.Inst?.minerRoguePanel?.Show();
        // Hud.Inst is looked up at each call, not captured, so a link kept from an earlier Build
        // still reaches the current HUD and does nothing when there is none.
        MineLinks.GlowScreen ??= () => Hud.Inst?.GlowScreen();
        BattleLinks.BattleEnd ??= Messages.BattleEnd;

        var gesture = new Node(nameof(DebugConsoleGesture)).AddComponent<DebugConsoleGesture>();
        Last = new Parts
        {
            Rogue = rogue, Hud = hud, RoguePanel = roguePanel, WeaponPanel = weaponPanel, ListPanel = listPanel,
            RankPanel = rankPanel, ResultPanel = resultPanel, DebugPanel = debugPanel, Gesture = gesture,
        };
        return Last;
    }

    /// <summary>A copy of a packaged layout under the UI root, keeping the layout's name, and its component.</summary>
    internal static T Place<T>(string name, RectTransform uiRoot) where T : Component
    {
        // Throws with the full path, because the wiring in Build uses the placed panels without
        // null checks.
        var template = Packaged.Load<Node>(LayoutFolder + name) ?? throw new InvalidOperationException("no layout " + LayoutFolder + name);
        var node = EngineObject.Clone(template, uiRoot);
        node.Name = name;
        node.Transform.Name = name;
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"the layout {name} has no {typeof(T).Name}");
    }

    /// <summary>
    /// Gives null both when the child is not found and when it carries no Button, so callers use ?.
    /// on the result.
    /// </summary>
    private static Button? Button(Component owner, string child) => owner.Transform.Find(child)?.Node.GetComponent<Button>();
}
