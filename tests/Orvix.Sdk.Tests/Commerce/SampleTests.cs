/*
 * Runs the sample components and the whole samples scene against the local server and checks what
 * they log, send and show. The constructor registers packaged settings that point at the server,
 * and Dispose removes them again. Cases place a component on a node, run until a log line or a
 * login shows it is ready, press its buttons and wait for the logged reply. Most waits therefore
 * depend on the exact text the samples write.
 */
using System.Numerics;
using Orvix.Business;
using Orvix.Initializer;
using Orvix.Initializer.testing;
using Orvix.Sdk.Tests.Online;
using Zarvo;
using Zarvo.Kit.Store;
using Zarvo.UI;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>The service-kit samples against the real local server, with the packaged settings pointed at it.</summary>
public sealed class SampleTests : MetaGameTestBase
{
    /// <summary>
    /// Matched by index with the paths in the constructor, so both lists must keep the same order.
    /// </summary>
    private static readonly string[] Configs = ["OrvixAccountConfig", "OrvixMetaGameConfig", "OrvixIapConfig"];
    private readonly string content;
    /// <summary>
    /// A field initialiser runs before the base constructor, so this holds the path from before any
    /// set-up, and Dispose puts it back.
    /// </summary>
    private readonly string savedContent = App.ContentPath;

    public SampleTests(LocalServerFixture fixture) : base(fixture)
    {
        var root = Fixture.Server.BaseUrl.GetLeftPart(UriPartial.Authority);
        string[] paths = ["/account", "/game", "/business"];
        // The third round, for example, registers "default/OrvixIapConfig" with the server root
        // followed by "/business".
        for (int i = 0; i < Configs.Length; i++)
            Packaged.Register("default/" + Configs[i], new TextAsset(Configs[i], "{\"url\":\"" + root + paths[i] + "\"}"));
        // Only the path is made here; the case that needs the folder creates it.
        content = Path.Combine(TempDir, "content");
    }

    public override void Dispose()
    {
        // The registrations and the content path are static and would outlast this test, so both
        // are undone here.
        foreach (var name in Configs) Packaged.Unregister("default/" + name);
        App.ContentPath = savedContent;
        base.Dispose();
    }

    /// <summary>
    /// Adds the component while its node is inactive and activates it only after configure has run,
    /// so its fields are filled by the time the node becomes active.
    /// </summary>
    private static T Place<T>(Action<T>? configure = null) where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        node.SetActive(false);
        var component = node.AddComponent<T>();
        configure?.Invoke(component);
        node.SetActive(true);
        return component;
    }

    /// <summary>
    /// Puts the text on a child node, where the product button case looks for it with
    /// GetComponentInChildren.
    /// </summary>
    private static Button NewButton(string name)
    {
        var node = RectTransform.Create(name, null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40)).Node;
        node.AddComponent<Image>();
        RectTransform.Create("Label", node.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Text>();
        return node.AddComponent<Button>();
    }

    [Fact]
    public void TheSdkSampleRegistersTheFourInitializersItFindsAndLogsIn()
    {
        // Configs has no mail entry, so this error line is certain to come and must be announced.
        ExpectError("[OrvixLog][Initializer]: cant found config OrvixMailConfig.");
        Place<initsample>();
        // An id that is empty or "defaultUser" does not count as logged in.
        RunUntil(() => Orvix.Account.OrvixAccount.UserId is { Length: > 0 } id && id != "defaultUser");
        Assert.EndsWith("/business", IAPManager.Instance.Setting.serverUrl);
        Assert.Equal(Orvix.Account.OrvixAccount.UserId, IAPManager.Instance.Setting.userId);
        Assert.Single(Cap.Messages, m => m.Contains("Cant found type = Orvix.Guild.OrvixGuildInitializer"));
        // The map is private, so it is read by reflection under its field name; renaming that
        // field breaks this test at run time, not at compile time.
        var map = (System.Collections.IDictionary)typeof(OrvixSDKManager).GetField("sdkInitializerMap",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(OrvixSDKManager.Instance)!;
        Assert.Equal(4, map.Count);
        // The missing mail config is logged but does not keep mail from being initialised.
        Assert.True(Orvix.Mail.MailManager.Instance.isInited);
    }

    [Fact]
    public void EachProductButtonBuysTheTestProductWithTheTestPayload()
    {
        // Placing the sample logs an error line reading "123"; it is allowed here and its presence
        // is checked at the end.
        ExpectError("123");
        var template = NewButton("template");
        var list = RectTransform.Create("List", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var iap = Place<IAPTest>(t =>
        {
            t.temp = template;
            t.list = list;
            t.products = [new ProductObject { storeId = "gem_099" }, new ProductObject { storeId = "gem_499" }, new ProductObject { storeId = "vip_month" }];
        });
        // Buttons are pressed only after the restore has answered, so its work does not mix with
        // the purchases.
        RunUntil(() => Cap.Messages.Any(m => m.Contains("RestorePurchasesAsync code = 0")));

        // The template itself is hidden, and the buttons made from it stand under the list in
        // product order.
        Assert.False(template.Node.ActiveSelf);
        Assert.Equal(["gem_099", "gem_499", "vip_month"], iap.productButtons.Select(b => b.Node.GetComponentInChildren<Text>()!.Value));
        Assert.All(iap.productButtons, b => Assert.Same(list.Transform, b.Node.Transform.Parent));
        foreach (var button in iap.productButtons)
        {
            // Counting before the click ties the wait to this button's own purchase, and the next
            // click comes only once that one is consumed.
            int before = Cap.Messages.Count(m => m.Contains("ConsumeProduct code  = 0"));
            button.OnClick.Invoke();
            RunUntil(() => Cap.Messages.Count(m => m.Contains("ConsumeProduct code  = 0")) == before + 1);
        }
        Assert.Equal(3, Cap.Messages.Count(m => m.Contains("OnPurchasesComplete code  = 0")));
        // All three lines name gem_099: the label shows the product's store id, but each button
        // buys the same test product.
        Assert.Equal(3, Cap.Messages.Count(m => m.Contains("OnPurchasesComplete data = gem_099 TS.") && m.Contains(" testpaload11111111")));
        // Every purchase was consumed, so the store holds nothing.
        Assert.Empty(TestStore.Held());
        Assert.Contains(Errors, e => e.Trim() == "123");
    }

    [Fact]
    public void OnlyReadableTestActionsBecomeEntriesAndTheChosenOneIsPushed()
    {
        ExpectError("[OrvixLog][Initializer]: cant found config OrvixMailConfig.");
        // The files must be there before the component is placed. The set holds a full action,
        // malformed JSON, an action without "response" and a file with another extension; only the
        // first and third become entries.
        var folder = Path.Combine(content, "OrvixSDK", "InitExample", "TestAction");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), "{\"actionName\":\"TestA\",\"actionData\":{\"n\":1},\"response\":{}}");
        File.WriteAllText(Path.Combine(folder, "b.json"), "{not json");
        File.WriteAllText(Path.Combine(folder, "c.json"), "{\"actionName\":\"TestC\",\"actionData\":{\"n\":3}}");
        File.WriteAllText(Path.Combine(folder, "d.txt"), "{\"actionName\":\"TestD\"}");
        App.ContentPath = content;

        var dropdown = NewButton("dropdown").Node.AddComponent<Dropdown>();
        var send = NewButton("send");
        var sample = Place<TestingMetaGameAction>(t =>
        {
            t.actionList = dropdown;
            t.sendAction = send;
            t.clearAccount = NewButton("clear");
        });
        // Sorted before comparing, so the order in which the folder is listed does not matter.
        Assert.Equal(["a.json", "c.json"], dropdown.Options.Order());
        Assert.Equal(["TestA", "TestC"], sample.configList.Select(c => c.actionName).Order());

        // Waits for the login and for open game requests to finish before recording begins.
        RunUntil(() => Orvix.MetaGame.OrvixMetaGame.UserId is { Length: > 0 } id && id != "defaultUser" && Settled());
        Record();
        // Looked up by name, because the position of c.json in the list is not fixed.
        int pick = dropdown.Options.ToList().IndexOf("c.json");
        dropdown.Value = pick;
        Assert.Equal(pick, sample.selectIndex);
        send.OnClick.Invoke();
        RunUntil(() => Cap.Messages.Any(m => m.Contains("sendAction TestC: code = ")));
        // Checks the request itself as well as the log: the chosen action's name must be in a body
        // that was sent.
        Assert.Contains(Sent, s => s.Body is { } body && body.Contains("\"actionName\":\"TestC\""));
    }

    /// <summary>
    /// Looks at the game service's requests only, not at the store or the purchase service.
    /// </summary>
    private static bool Settled() => Orvix.MetaGame.MetaGameHttpManager.Instance.LiveRequestCount == 0;

    /// <summary>What each button of the samples scene logs once its reply came.</summary>
    private static readonly (string Button, string Logged)[] Replies =
    [
        ("initPur", "stored paid orders: "),
        ("TestMethod", "GetCardsFromType code = "),
        ("TestBattlePass", "GetUserBattlePass code = "),
        ("TestGift", "MarkDisplay code = "),
        ("TestPiggy", "PiggyBank.GetInfos code = "),
        ("TestStore", "Store.GetList code = "),
        ("TestOrdinary", "Ordinary.GetList code = "),
        ("Buy gem_099", "ConsumeProduct code  = 0"),
        ("sendAction", "sendAction TestDigOre: code = "),
        ("list", "GetMailList code = "),
        ("reward", "GetMailReward code = "),
        ("mark", "MarkMailAsRead code = "),
        ("delete", "DeleteMails code = "),
        ("gglist", "GetAnnouncements code = "),
        ("ggmark", "MarkAnnouncementAsRead code = "),
        ("config", "config"),
        ("Login", "============Login==========="),
        ("GetAccessToken", "============GetAccessToken==========="),
        ("GetSignatureString", "============GetSignatureString==========="),
        ("clearAccount", "clearAccount: code = "),
    ];

    [Fact]
    public void EveryButtonOfTheSamplesSceneLogsItsReply()
    {
        // As in the other cases, no mail config is registered, so the initialiser reports it
        // missing.
        ExpectError("[OrvixLog][Initializer]: cant found config OrvixMailConfig.");
        // The sample writes each reply as an error line: those lines are what this case reads.
        using var replies = Cap.ExpectErrors();
        // Build leaves its result in the static Last, from which the buttons are read.
        Orvix.Samples.SamplesScene.Build(null!);
        var parts = Orvix.Samples.SamplesScene.Last!;
        // Login, an idle store and a finished restore are all needed before the clicks, since the
        // buttons use both the account and the store.
        RunUntil(() => Orvix.Account.OrvixAccount.UserId is { Length: > 0 } id && id != "defaultUser" && IAPInterface.Instance.nativeBase.PendingCount == 0
            && Cap.Messages.Any(m => m.Contains("RestorePurchasesAsync code = 0")), 20);
        // Button names may repeat, and a plain ToDictionary would throw on a duplicate key;
        // grouping keeps the first of each name.
        var byName = parts.Buttons.GroupBy(b => b.Node.Name).ToDictionary(g => g.Key, g => g.First());
        Assert.Equal(23, parts.Buttons.Count);
        foreach (var (name, logged) in Replies)
        {
            // A text may already be in the log from start-up or an earlier button, so the wait
            // asks for more matches than before: with 2 found now, it ends at 3.
            int before = Cap.Messages.Count(m => m.Contains(logged));
            byName[name].OnClick.Invoke();
            RunUntil(() => Cap.Messages.Count(m => m.Contains(logged)) > before, 20);
        }
    }
}
