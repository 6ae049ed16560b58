/*
 * Checks OrvixSDKManager from registration to delivery: which initializers it accepts, the order
 * of start and end messages, where configuration text is read from, and how language and version
 * changes spread. Probe initializers append what they receive to the static Trace, and tests
 * compare that list with the expected sequence. The constructor points the content path at a
 * temporary folder with known configs, and Dispose restores it. Registration comes before
 * StartInit in the tests of start messages, because a start reaches only initializers already
 * registered.
 */
using Orvix.CustomEvent;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class SdkManagerTests : FoundationTestBase
{
    /// <summary>
    /// Static so that probes the manager creates itself, from a type name, can report here too. It
    /// outlives a test, so the constructor clears it.
    /// </summary>
    public static readonly List<string> Trace = new();

    /// <summary>
    /// Records each message and keeps its payload. The concrete probes add nothing but their type,
    /// which matters because a second initializer of the same type is not taken.
    /// </summary>
    public abstract class ProbeInitializer : OrvixSDKInitializer
    {
        public string? appLanguage;
        public string? netVersion;
        public string? config;

        /// <summary>
        /// Names only the two setting keys; the start and end messages reach a probe without being
        /// listed.
        /// </summary>
        public override string[] eventList => new[] { OrvixSDKEventKey.orvixSDK_SetAppLanguage, OrvixSDKEventKey.orvixSDK_SetNetVersion };

        public override void ReceiveEventMessage(string key, object? data)
        {
            // The runtime type name tells the subclasses apart, so one list shows the order across
            // initializers.
            Trace.Add(GetType().Name + ":" + key);
            switch (key)
            {
                case OrvixSDKEventKey.OrvixInitializerStartInit:
                    // Read while the start message is being handled, which shows that the config
                    // folder is already chosen when initializers start.
                    config = OrvixSDKManager.GetConfig("OrvixAccountConfig");
                    break;
                case OrvixSDKEventKey.orvixSDK_SetAppLanguage:
                    appLanguage = (string?)data;
                    break;
                case OrvixSDKEventKey.orvixSDK_SetNetVersion:
                    netVersion = (string?)data;
                    break;
            }
        }
    }

    public sealed class AccountProbe : ProbeInitializer { }

    public sealed class MailProbe : ProbeInitializer { }

    /// <summary>
    /// Throws on each message and never writes to Trace, so a test can show that the initializers
    /// after it are still served.
    /// </summary>
    public sealed class Failing : OrvixSDKInitializer
    {
        public override string[] eventList => Array.Empty<string>();

        public override void ReceiveEventMessage(string key, object? data) => throw new InvalidOperationException("init failed");
    }

    /// <summary>
    /// Field initializers run before constructor bodies, so this holds the path from before the
    /// constructor changes it.
    /// </summary>
    private readonly string packagedContent = App.ContentPath;

    public SdkManagerTests()
    {
        Trace.Clear();
        App.ContentPath = Path.Combine(TempDir, "content");
        WriteConfig("default", "{\"from\":\"default\"}");
        WriteConfig("dev", "{\"from\":\"dev\"}");
        // Exists but holds no config, unlike "missing", which is not there at all; both must fall
        // back to "default".
        Directory.CreateDirectory(Path.Combine(Packaged.Root, "empty"));
    }

    public override void Dispose()
    {
        // The content folder is process-wide: later classes read the packaged settings.
        App.ContentPath = packagedContent;
        base.Dispose();
    }

    /// <summary>
    /// The file carries the .json extension, while GetConfig is asked for the name without it.
    /// </summary>
    private static void WriteConfig(string folder, string json)
    {
        var dir = Path.Combine(Packaged.Root, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "OrvixAccountConfig.json"), json);
    }

    [Fact]
    public void StartInitReachesInitializersOnceInRegistrationOrderStartBeforeEnd()
    {
        ExpectError("[OrvixLog][Event]: System.InvalidOperationException: init failed");
        // Registered first, so its exception would keep the start message from the others if the
        // manager let it through.
        OrvixSDKManager.RegisterInitializer(new Failing());
        var account = new AccountProbe();
        OrvixSDKManager.RegisterInitializer(account);
        // Same type as the one before, so it is ignored: the trace below has a single AccountProbe
        // entry per message.
        OrvixSDKManager.RegisterInitializer(new AccountProbe());
        OrvixSDKManager.RegisterInitializer(new MailProbe());
        OrvixSDKManager.RegisterInitializer(null);
        OrvixSDKManager.StartInit(null);
        // Two passes: each initializer gets its start message before any gets the end message. The
        // null registration adds nothing.
        Assert.Equal(new[]
        {
            "AccountProbe:OrvixInitializerStartInit", "MailProbe:OrvixInitializerStartInit",
            "AccountProbe:OrvixInitializerInitEnd", "MailProbe:OrvixInitializerInitEnd",
        }, Trace);
        // A null folder name is replaced by "default".
        Assert.Equal("default", OrvixSDKManager.Instance.configFolder);
        Assert.Equal("{\"from\":\"default\"}", account.config);

        // A second start reaches only the initializer registered in between.
        Trace.Clear();
        OrvixSDKManager.RegisterInitializer(new Failing());
        var late = new LateProbe();
        OrvixSDKManager.RegisterInitializer(late);
        OrvixSDKManager.StartInit("");
        Assert.Equal(new[] { "LateProbe:OrvixInitializerStartInit", "LateProbe:OrvixInitializerInitEnd" }, Trace);
    }

    /// <summary>
    /// Can be created without arguments but is no initializer, so registering it by name fails at
    /// the cast and not at creation.
    /// </summary>
    public sealed class NotAnInitializer { }

    public sealed class LateProbe : ProbeInitializer { }

    /// <summary>
    /// The last column says whether the fallback warning is expected. A null folder means "default"
    /// directly, so nothing falls back and no warning appears. "dev/../dev" would lead to an
    /// existing folder if it were resolved, yet the default text is expected, so such a name is
    /// refused rather than tidied up.
    /// </summary>
    [Theory]
    [InlineData("dev", "{\"from\":\"dev\"}", false)]
    [InlineData("empty", "{\"from\":\"default\"}", true)]
    [InlineData("missing", "{\"from\":\"default\"}", true)]
    // Stored names that lead outside the package or are not plain still read inside it.
    [InlineData("../dev", "{\"from\":\"default\"}", true)]
    [InlineData("dev/../dev", "{\"from\":\"default\"}", true)]
    [InlineData("/tmp", "{\"from\":\"default\"}", true)]
    [InlineData("de%76", "{\"from\":\"default\"}", true)]
    [InlineData(null, "{\"from\":\"default\"}", false)]
    public void GetConfigReadsTheFolderAndFallsBackToDefault(string? folder, string expected, bool warned)
    {
        OrvixSDKManager.StartInit(folder);
        Assert.Equal(expected, OrvixSDKManager.GetConfig("OrvixAccountConfig"));
        // The warning repeats the folder name as it was passed in; the closing space belongs to
        // the log format.
        var warning = "[OrvixLog][Initializer]: cant found " + (folder ?? "default") + "/OrvixAccountConfig. try to use default ";
        Assert.Equal(warned, Lines(LogLevel.Warning).Contains(warning));
    }

    [Fact]
    public void GetConfigWithNeitherResourceLogsAnErrorAndAnswersNone()
    {
        ExpectError("[OrvixLog][Initializer]: cant found config OrvixMailConfig.");
        OrvixSDKManager.StartInit("dev");
        // Both folders hold only OrvixAccountConfig, so the lookup fails twice: a warning for
        // "dev", then an error for the default, and null as the answer.
        Assert.Null(OrvixSDKManager.GetConfig("OrvixMailConfig"));
        Assert.Contains("[OrvixLog][Initializer]: cant found dev/OrvixMailConfig. try to use default ", Lines(LogLevel.Warning));
        Assert.Contains("[OrvixLog][Initializer]: cant found config OrvixMailConfig. ", Lines(LogLevel.Error));
    }

    [Fact]
    public void RegisteredResourcesCountAsPackagedSettings()
    {
        // No "code" folder is written to disk, so the text can come only from the registered
        // resource. Its key is folder, slash and name, without an extension.
        Packaged.Register("code/OrvixAccountConfig", new TextAsset("OrvixAccountConfig", "{\"from\":\"code\"}"));
        OrvixSDKManager.StartInit("code");
        Assert.Equal("{\"from\":\"code\"}", OrvixSDKManager.GetConfig("OrvixAccountConfig"));
    }


    [Fact]
    public void LanguageAndVersionReachEveryRegisteredModuleAndEmptyTextSendsNothing()
    {
        var account = new AccountProbe();
        var mail = new MailProbe();
        OrvixSDKManager.RegisterInitializer(account);
        OrvixSDKManager.RegisterInitializer(mail);
        OrvixSDKManager.SetAppLanguage("zh_cn");
        OrvixSDKManager.SetNetVersion("3");
        Assert.Equal(("zh_cn", "zh_cn", "3"), (account.appLanguage, mail.appLanguage, mail.netVersion));
        // Cleared so that the check below sees only what the empty and null values cause.
        Trace.Clear();
        OrvixSDKManager.SetAppLanguage("");
        OrvixSDKManager.SetAppLanguage(null);
        OrvixSDKManager.SetNetVersion("");
        Assert.Empty(Trace);

        // From another thread the value arrives with the next frame.
        var t = new Thread(() => OrvixSDKManager.SetAppLanguage("en"));
        t.Start();
        t.Join();
        // Join has returned, so the call on the other thread is complete; the old value shows that
        // delivery waits for a frame and is not just late.
        Assert.Equal("zh_cn", account.appLanguage);
        Host.RunFrame();
        Assert.Equal("en", account.appLanguage);
    }

    [Fact]
    public void ClearEventUnsubscribesEveryKey()
    {
        var account = new AccountProbe();
        OrvixSDKManager.RegisterInitializer(account);
        account.ClearEvent();
        OrvixSDKManager.SetAppLanguage("x");
        // The start messages must be silent as well, although eventList does not name them.
        OrvixSDKManager.StartInit(null);
        Assert.Empty(Trace);
    }

    [Fact]
    public void RegisteringByTypeNameCreatesTheInitializerOrLogsWhyNot()
    {
        // Begins after the assembly's name and version, so the expected text does not depend on
        // them.
        ExpectError(", Culture=neutral, PublicKeyToken=null, FullClassName = Orvix.Sdk.Tests.Foundation.SdkManagerTests+NotAnInitializer, erro = Unable to cast object of type 'NotAnInitializer' to type 'Orvix.OrvixSDKInitializer'.");
        var asm = typeof(SdkManagerTests).Assembly;
        // An unknown type name is logged and does not throw.
        OrvixSDKManager.RegisterInitializer(asm, "Nope.Missing");
        Assert.Contains("[OrvixLog]: Cant found type = Nope.Missing ", Cap.Messages);
        OrvixSDKManager.RegisterInitializer(asm, typeof(NotAnInitializer).FullName);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("[OrvixLog]: RegisterInitializer failed. Assembly = " + asm + ", FullClassName = " + typeof(NotAnInitializer).FullName + ", erro = "));
        // An empty type name and a null assembly must both be tolerated without an exception.
        OrvixSDKManager.RegisterInitializer(asm, "");
        OrvixSDKManager.RegisterInitializer(null, "x");

        // The manager creates this probe, so the test holds no reference to it and Trace is the
        // only evidence that it exists and was started.
        OrvixSDKManager.RegisterInitializer(asm, typeof(MailProbe).FullName);
        OrvixSDKManager.StartInit(null);
        Assert.Equal(new[] { "MailProbe:OrvixInitializerStartInit", "MailProbe:OrvixInitializerInitEnd" }, Trace);
    }

    [Fact]
    public void TheFirstUseBuildsTheBusAndTheRunner()
    {
        // Registration alone must create the event bus and the update runner; StartInit is not
        // called.
        OrvixSDKManager.RegisterInitializer(new AccountProbe());
        Assert.True(OrvixEventDispatch.IsHaveInstance);
        Assert.True(Orvix.Tool.OrvixUpdateManager.IsHaveInstance);
    }
}
