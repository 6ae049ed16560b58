/*
 * Exercises the kit's account, mail, meta-game, purchase and analytics clients with fixed test
 * values and writes the outcomes to the log. SampleSettings supplies what the samples share:
 * server addresses derived from the packaged account settings, the start-up sequence and a
 * redacting track logger. Most other types are Behaviours whose Wake or Begin sets up one client
 * and attaches button handlers, after which each click sends a request and its callback logs the
 * reply. Public fields such as buttons and product lists are filled from outside and have to be
 * set before the Behaviour wakes, because listeners are attached at that point.
 */
using System.Reflection;
using Newtonsoft.Json.Linq;
using Orvix.Account;
using Orvix.Business;
using Orvix.Business.Data;
using Orvix.Business.Native;
using Orvix.MetaGame;
using Orvix.Mail;
using Orvix.Tool;
using Orvix.Tool.Http;
using Zarvo;
using Zarvo.UI;

namespace Orvix.Samples
{
    /// <summary>The test addresses of the samples: the servers the packaged account settings name.</summary>
    public static class SampleSettings
    {
        /// <summary>
        /// Reads and parses the packaged configuration on each access. A missing configuration
        /// counts as "{}", and a url that is absent or not absolute leads to the local fallback
        /// address.
        /// </summary>
        public static string Root
        {
            get
            {
                var url = JObject.Parse(OrvixSDKManager.GetConfig(OrvixAccountInitializer.ConfigName) ?? "{}")["url"]?.ToString();
                // GetLeftPart keeps scheme, host and port and drops the path, so the service paths
                // below can be appended to the bare server address.
                return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "http://127.0.0.1:38517";
            }
        }

        public static string AccountUrl => Root + "/account";
        public static string GameUrl => Root + "/game";
        public static string MailUrl => Root + "/mail";
        public static string BusinessUrl => Root + "/business";

        /// <summary>The initializers the samples register by name, the fourth of which this kit does not have.</summary>
        public static readonly string[] Initializers =
        {
            "Orvix.Account.OrvixAccountInitializer",
            "Orvix.Mail.OrvixMailInitializer",
            "Orvix.Business.OrvixIapInitializer",
            "Orvix.Guild.OrvixGuildInitializer",
            "Orvix.MetaGame.OrvixMetaGameInitializer",
        };

        /// <summary>Registers the initializers, starts the SDK with "default", the language and version, and logs in.</summary>
        public static void StartSdk(OrvixAccountLoginEvent? onLogin)
        {
            // The purchase initializer finds the manager through the access point its instance installs.
            _ = IAPManager.Instance;
            // The names are looked up in the assembly that holds this class, so an initializer
            // placed in another assembly would need its own registration.
            var assembly = typeof(SampleSettings).Assembly;
            // Registration follows the array order and comes before StartInit, which takes no list
            // of its own and depends on what has been registered.
            foreach (var name in Initializers) OrvixSDKManager.RegisterInitializer(assembly, name);
            OrvixSDKManager.StartInit(null);
            OrvixSDKManager.SetAppLanguage("zh_cn");
            OrvixSDKManager.SetNetVersion("1");
            // Login comes last, after the language and version are set. Its outcome goes to
            // onLogin only, as this method returns nothing.
            OrvixAccount.Login(onLogin);
        }

        /// <summary>
        /// Matches the HTTP clients' track event, so several samples subscribe it directly. The
        /// data passes through SensitiveText.Redact before it reaches the log.
        /// </summary>
        public static void LogTrack(string pClassType, HttpTrackActionType pAction, HttpManagerBase.TrackDataObject pTrackData) =>
            Log.Info(string.Format("class = {0}, type = {1}, data = {2}", pClassType, pAction, SensitiveText.Redact(DataConvert.ToJson(pTrackData))));
    }
}

namespace Orvix.Initializer
{
    /// <summary>Starts the SDK with its initializers registered by name.</summary>
#pragma warning disable CS8981 // the sample keeps its own lower-case name
    public sealed class initsample : Behaviour
#pragma warning restore CS8981
    {
        public class testAction
        {
            public string UserId = "测试id";
            public string UserName = "测试名字";
        }

        /// <summary>
        /// The login result is dropped, since this sample only has to bring the SDK up.
        /// </summary>
        protected override void Begin() => Orvix.Samples.SampleSettings.StartSdk((_, _) => { });
    }
}

namespace Orvix.Initializer.testing
{
    /// <summary>Starts the SDK, then pushes hand-picked test actions from "OrvixSDK/InitExample/TestAction".</summary>
    public sealed class TestingMetaGameAction : Behaviour
    {
        public const string ActionFolder = "/OrvixSDK/InitExample/TestAction";

        public class TestActionJsonObject
        {
            public string? actionName;
            public Dictionary<string, object?>? actionData;
            public Dictionary<string, object?>? response;
        }

        public Dropdown? actionList;
        public Button? sendAction;
        public Button? clearAccount;
        /// <summary>
        /// Runs parallel to the dropdown's options: entry i here is the action shown at position i
        /// there.
        /// </summary>
        public List<TestActionJsonObject> configList = new();
        public int selectIndex;

        /// <summary>
        /// The steps after login are chained through callbacks: the "login" counter is fetched,
        /// then pending actions are sent, then the user info is loaded. Each step ignores the codes
        /// it receives, so the chain goes on after an error reply. LoadActions does not wait for
        /// any of this.
        /// </summary>
        protected override void Wake()
        {
            Orvix.Samples.SampleSettings.StartSdk((_, _) =>
                OrvixMetaGame.GetUserCounter("login", (_, _, _) =>
                    OrvixMetaGame.SendAllAction((_, _, _) => OrvixMetaGame.GetUserAllInfo(null))));
            LoadActions();
        }

        /// <summary>
        /// Fills configList and the dropdown from the JSON files of the action folder, then
        /// attaches the listeners. A missing folder leaves both empty, and the buttons are wired
        /// all the same.
        /// </summary>
        public void LoadActions()
        {
            configList.Clear();
            actionList?.ClearOptions();
            var folder = App.ContentPath + ActionFolder;
            var names = new List<string>();
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly))
                {
                    var item = DataConvert.FromJsonNoLog<TestActionJsonObject>(File.ReadAllText(file));
                    // The file is skipped before either list grows. Adding its name without an
                    // item would shift later dropdown positions against configList.
                    if (item is null) continue;
                    configList.Add(item);
                    names.Add(Path.GetFileName(file));
                }
            }
            if (actionList is not null)
            {
                actionList.AddOptions(names);
                actionList.OnValueChanged.AddListener(i => selectIndex = i);
                // Shows the first entry without calling the listener above, so selectIndex keeps
                // the value it has, which is 0 in a new object.
                actionList.SetValueWithoutNotify(0);
            }
            sendAction?.OnClick.AddListener(SendAction);
            clearAccount?.OnClick.AddListener(ClearAccount);
        }

        public void SendAction()
        {
            // Covers the empty list too: with no action files selectIndex is 0 and Count is 0, so
            // the click does nothing.
            if (selectIndex < 0 || selectIndex >= configList.Count) return;
            var item = configList[selectIndex];
            // Sends the action's name and data from the file. The file's response value is not
            // compared with the reply, which is only logged.
            OrvixMetaGame.PushActionObjectImmediate(item.actionName, item.actionData, (code, _, error) =>
                Log.Info("sendAction " + item.actionName + ": code = " + code + ", error = " + error));
        }

        public void ClearAccount()
        {
            // Built at the moment of the click, so it names the user who is logged in then.
            var url = OrvixAccountManager.ServerUrl + "/v1/admin/users/" + OrvixAccount.UserId;
            AccountHttpManager.Instance.StartDeleteSend<object>(url, null, (_, error, code) =>
            {
                Log.Info("clearAccount: code = " + code + ", error = " + error);
                // Local data is cleared on each reply, because the code is logged and not
                // examined.
                OrvixMetaGame.ClearLocalData();
            }, 60);
        }
    }
}

namespace Orvix.MetaGame
{
    /// <summary>Drives the meta-game client by hand with fixed values.</summary>
    public sealed class metagameExample : Behaviour
    {
        /// <summary>
        /// Custom user info that travels as JSON. ToStringData falls back to "{}" when the
        /// conversion gives null, and MergeData writes the incoming values into this same object
        /// instead of making a new one.
        /// </summary>
        public class TestUserInfo : IMetaData
        {
            public string nickName = "测试名字";

            public string ToStringData() => DataConvert.ToJson(this) ?? "{}";

            public void MergeData(string? text) => DataConvert.MergeFromJson(this, text);
        }

        public class testAction
        {
            public string UserId = "测试id";
            public string UserName = "测试名字";
        }

        /// <summary>
        /// Runs the client in sequence: initialise with the game address, name the user, attach the
        /// custom info, then save. The save comes after both setters so that the user id and the
        /// info are in place when it starts.
        /// </summary>
        protected override void Begin()
        {
            Log.Error(MetaGameHelper.GetX2String("defaultUser"));
            OrvixMetaGame.Init(new MetaGameSetting { url = Orvix.Samples.SampleSettings.GameUrl }, null);
            OrvixMetaGame.SetUserId("996533224");
            OrvixMetaGame.SetCustomInfoObject(new TestUserInfo());
            OrvixMetaGame.SaveInfoImmediate();
            var fields = new Dictionary<string, object?> { ["changed"] = "xxxxxxxxxxxxxxxx", ["gamessss"] = "dddaaaaaaaaa" };
            OrvixMetaGame.AddActionObject("testname", new testAction(), fields);
            // Subscribed only here, so requests tracked by the calls above leave no line from
            // LogTrack.
            MetaGameHttpManager.Instance.OnHttpTrackEvent += Orvix.Samples.SampleSettings.LogTrack;
            var info = OrvixMetaGame.UserInfo;
            Log.Info(DataConvert.ToJson(new { info?.UserId, info?.TransId, info?.CustomInfo }) ?? "");
            // Copies the two entries of fields and adds three more, giving five keys. The copy
            // matters because fields was already passed to AddActionObject and should not gain
            // these keys.
            var record = new Dictionary<string, object?>(fields) { ["actionName"] = "ttt", ["actionData"] = new testAction(), ["transId"] = 22 };
            Log.Error(DataConvert.ToJson(record));
        }
    }
}

namespace Orvix.Mail
{
    /// <summary>Drives the mail client by hand with fixed values.</summary>
    public sealed class SampleMail : Behaviour
    {
        public Button? list, reward, mark, btnDelete, gglist, ggmark, config;

        /// <summary>
        /// Attaches the handlers and sends nothing yet. Each button may be null, in which case its
        /// request is simply not offered. Most replies log only their code, while the mail list
        /// also logs its content.
        /// </summary>
        protected override void Wake()
        {
            list?.OnClick.AddListener(() => MailManager.GetMailList((r, e, c) => Log.Info("GetMailList code = " + c + " " + DataConvert.ToJson(r))));
            reward?.OnClick.AddListener(() => MailManager.GetMailReward(["1234"], (r, e, c) => Log.Info("GetMailReward code = " + c)));
            mark?.OnClick.AddListener(() => MailManager.MarkMailAsRead("1234", 1, (r, e, c) => Log.Info("MarkMailAsRead code = " + c)));
            btnDelete?.OnClick.AddListener(() => MailManager.DeleteMails(["1234"], (r, e, c) => Log.Info("DeleteMails code = " + c)));
            gglist?.OnClick.AddListener(() => MailManager.GetAnnouncements((r, e, c) => Log.Info("GetAnnouncements code = " + c)));
            ggmark?.OnClick.AddListener(() => MailManager.MarkAnnouncementAsRead("ce4n72f9jbdj8flkbusg", (r, e, c) => Log.Info("MarkAnnouncementAsRead code = " + c)));
            // Logs the configuration itself and falls back to the code only when the conversion
            // gives null.
            config?.OnClick.AddListener(() => MailManager.GetConfig((r, e, c) => Log.Error(DataConvert.ToJson(r) ?? "config code = " + c)));
        }

        protected override void Begin()
        {
            var setting = new MailSetting { serverUrl = Orvix.Samples.SampleSettings.MailUrl, userId = "90005040", appLanguage = "zh-CN", netVersion = "1", storeChannel = "AppStore" };
            MailManager.Init(setting);
            MailManager.SetCustomField("usid", "2是一种罪.");
            MailManager.Setting.appLanguage = "zh-CN";
            // The handler hands back the same setting object each time, so a later change to that
            // object is visible to whoever raises the event.
            MailManager.UpdateSettingDataEvent += () => setting;
        }
    }
}

namespace Orvix.Business
{
    /// <summary>Drives the billing bridge, the purchase manager and the offer modules by hand.</summary>
    public sealed class IAPTest : Behaviour
    {
        public const string TestProduct = "gem_099";
        public const string TestPayload = "testpaload11111111";

        public Button? temp;
        public RectTransform? list;
        /// <summary>
        /// Has to be filled before Wake runs, which makes one buy button per entry. Entries added
        /// later get no button.
        /// </summary>
        public ProductObject[] products = [];
        public readonly List<Button> productButtons = new();

        /// <summary>
        /// Tries two JSON conversions, builds the product buttons from the template and then starts
        /// the billing bridge. Without a template the buttons are skipped and the bridge is still
        /// started.
        /// </summary>
        protected override void Wake()
        {
            var ordinary = DataConvert.FromJson<OrdinaryProduct>("{\"items\":[{\"itemId\":\"222\",\"value\":0},{\"itemId\":\"333\",\"value\":0}]}");
            _ = ordinary;
            var json = new JObject { ["code"] = 123 };
            Log.Error(json["code"]!.ToString());

            if (temp is not null)
            {
                // The template itself is switched off, so only its copies are shown.
                temp.Node.SetActive(false);
                foreach (var product in products)
                {
                    // Copies go under the given list, or beside the template when no list is set.
                    var copy = EngineObject.Clone(temp.Node, list is null ? temp.Node.Transform.Parent : list);
                    copy.Name = "Buy " + product.storeId;
                    if (copy.GetComponentInChildren<Text>(true) is { } label) label.Value = product.storeId ?? "";
                    var button = copy.GetComponent<Button>()!;
                    button.OnClick.AddListener(Buy);
                    // Switched on only after the caption and the click handler are in place.
                    copy.SetActive(true);
                    // Kept so that the scene can collect the buttons once Wake has made them.
                    productButtons.Add(button);
                }
            }
            TestNative();
        }

        /// <summary>Whichever product button is pressed, the bridge buys the test product with the test payload.</summary>
        public void Buy() => IAPInterface.Instance.Purchase(TestProduct, TestPayload);

        /// <summary>
        /// The handlers are attached before InitNative, so a completion raised during that call is
        /// not missed. A finished start leads to a restore, and a finished purchase leads to a
        /// consume call for the same product.
        /// </summary>
        private static void TestNative()
        {
            var bridge = IAPInterface.Instance;
            bridge.OnInitComplete += result =>
            {
                Log.Info("OnInitComplete = " + result);
                bridge.RestorePurchasesAsync((code, _, msg) => Log.Info(string.Format("RestorePurchasesAsync code = {0}, msg = {1}", code, msg)));
            };
            bridge.OnPurchasesComplete += (code, transaction, product) =>
            {
                Log.Info("OnPurchasesComplete code  = " + code);
                // The receipt stays out of the line.
                Log.Info("OnPurchasesComplete data = " + (transaction is null ? "" : transaction.productId + " " + transaction.transactionId + " " + transaction.customData));
                Log.Info("OnPurchasesComplete product = " + product);
                Log.Info("OnPurchasesComplete receipt arrived: " + !string.IsNullOrEmpty(transaction?.receipt));
                // The transaction can be null, hence the conditional access. A null product id is
                // then passed on.
                bridge.ConsumeProduct(transaction?.productId, (c, _, _) => Log.Info("ConsumeProduct code  = " + c));
            };
            // Declares only the product that Buy asks for. The entries of products are not
            // announced to the bridge here.
            bridge.InitNative([new ProductBase { id = TestProduct, type = ProductType.Consumable }]);
        }

        /// <summary>
        /// Goes through the purchase manager instead of the bare bridge: it initialises the manager
        /// with the products' store ids, all as consumables, and hooks up the track logger.
        /// </summary>
        public void initPur()
        {
            var setting = new IAPSetting { serverUrl = Orvix.Samples.SampleSettings.BusinessUrl, userId = "9999" };
            // This local list hides the RectTransform field of the same name within the method.
            var list = products.Select(p => new ProductBase { id = p.storeId, type = ProductType.Consumable }).ToList();
            var manager = IAPManager.Instance;
            manager.InitIAP(setting, list, null);
            IAPHttp.Instance.OnHttpTrackEvent += Orvix.Samples.SampleSettings.LogTrack;
            manager.OnPurchaseComplete += (_, _) => { };
            manager.OnPurchaseStart += () => { };
            manager.OnPurchaseEnd += (_, _, _) => { };
            // Read before the clear below, so the log shows which orders were stored up to now.
            Log.Info("stored paid orders: " + DataConvert.ToJson(manager.GetList()));
            manager.ClearOrderFiles();
        }

        /// <summary>
        /// Gives the offer tests one log form. T is inferred from each callback, and msg is taken
        /// to fit the callbacks but left out of the line.
        /// </summary>
        private static void Reply<T>(string name, int code, string? msg, T? data) =>
            Log.Info(name + " code = " + code + ", data = " + DataConvert.ToJson(data));

        /// <summary>
        /// When the module is null the call is skipped and Reply does not run, so the click leaves
        /// no log line. The five methods below behave the same way.
        /// </summary>
        public void TestMethod() => IAPManager.Instance.Card?.GetCardsFromType("month", (c, m, d) => Reply("GetCardsFromType", c, m, d));
        public void TestBattlePass() => IAPManager.Instance.BattlePass?.GetUserBattlePass("", (c, m, d) => Reply("GetUserBattlePass", c, m, d));
        public void TestGift() => IAPManager.Instance.Gift?.MarkDisplay("1", (c, m, d) => Reply("MarkDisplay", c, m, d));
        public void TestPiggy() => IAPManager.Instance.PiggyBank?.GetInfos((c, m, d) => Reply("PiggyBank.GetInfos", c, m, d));
        public void TestStore() => IAPManager.Instance.Store?.GetList((c, m, d) => Reply("Store.GetList", c, m, d));
        public void TestOrdinary() => IAPManager.Instance.Ordinary?.GetList((c, m, d) => Reply("Ordinary.GetList", c, m, d));
    }
}

namespace Orvix.Account
{
    /// <summary>Drives the account module by hand.</summary>
    public sealed class AccountSample : Behaviour
    {
        public class TestResponseData
        {
            public int transId;
            public string? actionName;
            public string? extra;
        }

        /// <summary>
        /// Derives from a dictionary and also declares fields, so Begin can try the converter on a
        /// type that is both. It has no counterpart to the field extra.
        /// </summary>
        public class TestResponseData2 : Dictionary<string, object?>
        {
            public int transId;
            public string? actionName;
        }

        public Button? btn1, btn2, btn3, btn4;

        protected override void Begin()
        {
            var json = DataConvert.ToJson(new TestResponseData { transId = 11, actionName = "测试名字", extra = "测试额外数据" });
            Log.Info(json);
            // Reads the JSON written above into the other type and drops the result, so the line
            // only exercises the conversion.
            _ = DataConvert.FromJson<TestResponseData2>(json);
            // Compares both clock kinds. If GetTimestamp converts local time, the two numbers
            // agree; if it ignored the kind, they would differ by the zone offset. At two hours
            // ahead of UTC that is 7200 seconds.
            Log.Info(string.Format("t1 = {0},t2 = {1}", DataUtile.GetTimestamp(DateTime.UtcNow) / 1000, DataUtile.GetTimestamp(DateTime.Now) / 1000));
            Log.Error(App.PersistentDataPath);

            var setting = new AccountSetting { serverUrl = Orvix.Samples.SampleSettings.AccountUrl, netVersion = "10", appLanguage = "zh_CN" };
            OrvixAccount.Init(setting, new OrvixAccount_GooglePlay(), true);
            // Setting can be null, so the language is set only when there is an object to set it
            // on.
            if (OrvixAccountManager.Setting is { } s) s.appLanguage = "zh_CN";
            // In force only until the end of this method, where the device's own identifier takes
            // over. The click handlers below run later and so work with that second delegate.
            OrvixAccountManager.deviceIdDelgate = () => "deviceid";
            AccountHttpManager.Instance.OnHttpTrackEvent += Orvix.Samples.SampleSettings.LogTrack;

            // A non-zero code or missing account data ends the handler after the code line. On
            // success the expiry times are logged, while the tokens themselves are not.
            btn1?.OnClick.AddListener(() => OrvixAccount.Login((code, _) =>
            {
                Log.Info("============Login===========");
                Log.Info(string.Format("code:{0}", code));
                if (code != 0 || OrvixAccount.account?.accountData is not { } data) return;
                Log.Info($"playerId = {data.playerId}, nickName = {data.nickName}, email = {data.email}, " +
                         $"accessTokenExpiresAt = {data.accessTokenExpiresAt}, refreshTokenExpiresAt = {data.refreshTokenExpiresAt}");
            }));
            btn3?.OnClick.AddListener(() => OrvixAccount.GetAccessToken((code, token, _) =>
            {
                Log.Info("============GetAccessToken===========");
                // The token is not written out. A line with the client's UTC time shows that one
                // arrived.
                if (!string.IsNullOrEmpty(token)) Log.Info("GetAccessToken-> " + AccountHttpManager.Instance.UTCTime);
            }));
            btn4?.OnClick.AddListener(() => OrvixAccount.GetSignatureString(signature =>
            {
                Log.Info("============GetSignatureString===========");
                if (!string.IsNullOrEmpty(signature)) Log.Info("GetSignatureString: a signature arrived");
            }));
            OrvixAccountManager.deviceIdDelgate = () => Device.UniqueIdentifier;
            Log.Error(OrvixAccountManager.deviceIdDelgate());
        }
    }
}

/// <summary>Sends one event and shows the A/B bucket of the test "test" before and after a reset.</summary>
public sealed class AnalyticsAgentSample : Behaviour
{
    protected override void Begin()
    {
        // Depends on an AnalyticsAgent that already knows a test named "test", which the scene
        // sets up before it adds this sample.
        AnalyticsAgent.Track("event_name", new Dictionary<string, object?> { ["key"] = "value" });
        Log.Info("ABTest Version: " + AnalyticsAgent.GetAbVersion("test"));
        AnalyticsAgent.ResetAbTests();
        Log.Info("ABTest Version: " + AnalyticsAgent.GetAbVersion("test"));
    }
}

namespace Orvix
{
    /// <summary>Holds the label of the tracking-permission sample; it does nothing on the desktop.</summary>
    public sealed class ATTSample : Behaviour
    {
        /// <summary>
        /// Assigned by the scene builder, which also sets its text and alignment.
        /// </summary>
        public Text? label;
    }
}
