/*
 * Builds the developer scene in one pass: a canvas with a title, a vertical column of titled
 * panels, and the sample Behaviours wired to the buttons in them. Build creates samples that need
 * references on a switched-off node through Hidden, fills their fields and then activates the
 * node, so their start-up code finds everything in place. Section, Add and Dropdown make the
 * panels and controls, and Add also records each button in one shared list. That list and two of
 * the samples are published through Last when the scene is complete.
 */
using System.Numerics;
using Orvix.Account;
using Orvix.Business;
using Orvix.Initializer;
using Orvix.Initializer.testing;
using Orvix.Mail;
using Orvix.MetaGame;
using Zarvo;
using Zarvo.UI;
using Color = Zarvo.Color;

namespace Orvix.Samples;

/// <summary>
/// A developer scene with the service kit's samples and their buttons, one panel per sample. Its calls change the
/// account and its data, so it belongs on a data folder and a server of its own.
/// </summary>
public static class SamplesScene
{
    public const string SceneName = "samples";
    public const string AnalyticsAppId = "minedefence-samples";

    private static readonly Color Background = new(0.1f, 0.12f, 0.17f);
    private static readonly Color PanelColor = new(0.16f, 0.19f, 0.26f);
    private static readonly Color ButtonColor = new(0.27f, 0.38f, 0.58f);

    /// <summary>The built scene's parts, for tests.</summary>
    public sealed class Parts
    {
        public required IAPTest Iap { get; init; }
        public required TestingMetaGameAction Actions { get; init; }
        /// <summary>
        /// Holds the visible buttons, including the product buttons that IAPTest makes for itself.
        /// The purchase template is taken out, and the dropdown is not in the list.
        /// </summary>
        public required List<Button> Buttons { get; init; }
    }

    /// <summary>
    /// Null until a Build has run to its end. It is assigned as the last step, so a Build that
    /// throws leaves the former value.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// The order of statements matters here: a sample's fields come before its activation, and
    /// anything a sample creates on waking is collected after it.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var buttons = new List<Button>();
        var root = new Node("SamplesCanvas");
        // Added before the cast further down, which needs the node's transform to be a
        // RectTransform.
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Halfway between matching width and matching height, so neither side alone decides the
        // scale when the window's shape differs from 1080 by 1920.
        scaler.MatchWidthOrHeight = 0.5f;
        var rt = (RectTransform)root.Transform;
        // Covers the whole canvas, so it is excluded from pointer hits.
        Panel(rt, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Background).RaycastTarget = false;
        Label(rt, "Title", "Service kit samples", 56, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -70), new Vector2(-60, 90)).Alignment = TextAnchor.MiddleCenter;

        // Stretched over the canvas with 40 less width and 160 less height, then moved down by 60.
        // At 1080 by 1920 and with a centred pivot that is 1040 by 1760, leaving 140 free above
        // for the title and 20 below.
        var column = RectTransform.Create("Panels", rt, Vector2.Zero, Vector2.One, new Vector2(0, -60), new Vector2(-40, -160));
        var layout = column.Node.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        // Sections keep the height their content asks for instead of sharing out the spare space.
        layout.ChildForceExpandHeight = false;

        // Analytics first: the sample asks for the component's bucket when it starts.
        var analytics = Hidden<AnalyticsAgent>("Analytics");
        analytics.androidAppId = AnalyticsAppId;
        // The name has to match the one AnalyticsAgentSample asks for.
        analytics.abTests = [new AnalyticsAgent.AbTest { name = "test", amount = 2 }];
        analytics.Node.SetActive(true);
        new Node("AnalyticsAgentSample").AddComponent<AnalyticsAgentSample>();

        new Node("initsample").AddComponent<initsample>();

        var actionsGrid = Section(column, "Meta-game test actions", 1);
        var dropdown = Dropdown(actionsGrid, buttons);
        // The controls have to be assigned before activation. Wake attaches listeners only to
        // fields that are not null, so a button set afterwards would do nothing when clicked.
        var actions = Hidden<TestingMetaGameAction>("TestingMetaGameAction");
        actions.actionList = dropdown;
        actions.sendAction = Add(actionsGrid, "sendAction", buttons);
        actions.clearAccount = Add(actionsGrid, "clearAccount", buttons);
        actions.Node.SetActive(true);

        new Node("metagameExample").AddComponent<metagameExample>();

        var mailGrid = Section(column, "Mail", 2);
        var mail = Hidden<SampleMail>("SampleMail");
        mail.list = Add(mailGrid, "list", buttons);
        mail.reward = Add(mailGrid, "reward", buttons);
        mail.mark = Add(mailGrid, "mark", buttons);
        mail.btnDelete = Add(mailGrid, "delete", buttons);
        mail.gglist = Add(mailGrid, "gglist", buttons);
        mail.ggmark = Add(mailGrid, "ggmark", buttons);
        mail.config = Add(mailGrid, "config", buttons);
        mail.Node.SetActive(true);

        var iapGrid = Section(column, "Purchases and offers", 2);
        var iap = Hidden<IAPTest>("IAPTest");
        // IAPTest makes one buy button per entry, three in all.
        iap.products =
        [
            new ProductObject { gameItemId = "gem_099", storeId = "gem_099" },
            new ProductObject { gameItemId = "gem_499", storeId = "gem_499" },
            new ProductObject { gameItemId = "starter_500", storeId = "starter_500" },
        ];
        iap.temp = Add(iapGrid, "template", buttons);
        // The template is switched off when IAPTest wakes and has no click handler, so it does not
        // belong among the usable buttons.
        buttons.Remove(iap.temp);
        iap.list = (RectTransform)iapGrid.Transform;
        // IAPTest has no fields for these buttons, so their handlers are attached here and not in
        // its Wake.
        Add(iapGrid, "initPur", buttons).OnClick.AddListener(iap.initPur);
        Add(iapGrid, "TestMethod", buttons).OnClick.AddListener(iap.TestMethod);
        Add(iapGrid, "TestBattlePass", buttons).OnClick.AddListener(iap.TestBattlePass);
        Add(iapGrid, "TestGift", buttons).OnClick.AddListener(iap.TestGift);
        Add(iapGrid, "TestPiggy", buttons).OnClick.AddListener(iap.TestPiggy);
        Add(iapGrid, "TestStore", buttons).OnClick.AddListener(iap.TestStore);
        Add(iapGrid, "TestOrdinary", buttons).OnClick.AddListener(iap.TestOrdinary);
        iap.Node.SetActive(true);
        // Has to follow the activation, because productButtons is empty until Wake has cloned the
        // template.
        buttons.AddRange(iap.productButtons);

        var accountGrid = Section(column, "Account", 2);
        // This sample attaches its handlers in Begin, so the buttons respond only once that has
        // run.
        var account = Hidden<AccountSample>("AccountSample");
        account.btn1 = Add(accountGrid, "Login", buttons);
        account.btn2 = Add(accountGrid, "btn2", buttons);
        account.btn3 = Add(accountGrid, "GetAccessToken", buttons);
        account.btn4 = Add(accountGrid, "GetSignatureString", buttons);
        account.Node.SetActive(true);

        var att = new Node("ATTSample").AddComponent<ATTSample>();
        att.label = Label(rt, "ATTLabel", "Tracking permission: not asked on the desktop", 30, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-60, 50));
        att.label.Alignment = TextAnchor.MiddleCenter;

        Last = new Parts { Iap = iap, Actions = actions, Buttons = buttons };
    }

    /// <summary>
    /// The node is switched off before the component is added, which holds back its start-up code
    /// until the caller has filled the fields. The caller must activate the node afterwards, or the
    /// sample stays idle.
    /// </summary>
    private static T Hidden<T>(string name) where T : Component, new()
    {
        var node = new Node(name);
        node.SetActive(false);
        return node.AddComponent<T>();
    }

    /// <summary>
    /// Makes a panel with a heading above a button grid and returns the grid, which is where
    /// callers add their controls. Sizes are given as zero because the layout components work them
    /// out.
    /// </summary>
    private static RectTransform Section(RectTransform column, string title, int columns)
    {
        var panel = RectTransform.Create(title, column, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        panel.Node.AddComponent<Image>().Color = PanelColor;
        var stack = panel.Node.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(16, 16, 14, 14);
        stack.Spacing = 8;
        stack.ChildForceExpandHeight = false;
        // Takes the height from the content, so a further row of buttons makes the panel grow and
        // moves the sections below it down.
        panel.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var heading = Label(panel, "Heading", title, 34, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        heading.Alignment = TextAnchor.MiddleLeft;
        heading.RaycastTarget = false;
        var grid = RectTransform.Create("Buttons", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var cells = grid.Node.AddComponent<GridLayoutGroup>();
        // Both widths fill the same 1000 units: one cell of 1000, or two of 494 with the gap of
        // 12. The column's 1040 less 32 of padding leaves 1008, so a third cell of 494 wraps to
        // the next row. Any column count other than 1 gives the narrow cell.
        cells.CellSize = new Vector2(columns == 1 ? 1000 : 494, 64);
        cells.Spacing = new Vector2(12, 8);
        cells.StartAxis = GridLayoutGroup.Axis.Horizontal;
        grid.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return grid;
    }

    /// <summary>
    /// Returns a button without a click handler, which the caller or the owning sample attaches.
    /// The size of 200 by 64 is only a start value, as the grid sets the cell size.
    /// </summary>
    private static Button Add(RectTransform grid, string caption, List<Button> buttons)
    {
        var image = RectTransform.Create(caption, grid, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 64)).Node.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = image.Node.AddComponent<Button>();
        var label = Label(image.RectTransform, "Label", caption, 30, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, 0));
        label.Alignment = TextAnchor.MiddleCenter;
        // The caption covers the button, so it must not take the pointer hits meant for it.
        label.RaycastTarget = false;
        buttons.Add(button);
        return button;
    }

    /// <summary>
    /// Makes an empty dropdown, whose options TestingMetaGameAction fills from its action files.
    /// The buttons parameter is discarded, so the control does not appear in the shared list.
    /// </summary>
    private static Dropdown Dropdown(RectTransform grid, List<Button> buttons)
    {
        _ = buttons;
        var image = RectTransform.Create("actionList", grid, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 64)).Node.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.24f, 0.33f);
        var dropdown = image.Node.AddComponent<Dropdown>();
        var caption = Label(image.RectTransform, "Caption", "", 30, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0));
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        // Matches the grid's cell height, so an opened entry is as tall as the closed control.
        dropdown.ItemHeight = 64;
        return dropdown;
    }

    private static Image Panel(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color) =>
        UiBuild.Panel(parent, name, anchorMin, anchorMax, position, size, color);

    private static Text Label(RectTransform parent, string name, string text, int size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        UiBuild.Label(parent, name, text, size, anchorMin, anchorMax, position, sizeDelta);
}
