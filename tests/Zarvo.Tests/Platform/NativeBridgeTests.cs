using Zarvo.Android;
using Zarvo.Kit.Store;
using Zarvo.Tests.Core;

namespace Zarvo.Tests.Platform;

public sealed class NativeBridgeTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string?> Got = new();

        /// <summary>
        /// Private and called nowhere in this class: the message finds it by its name, so renaming
        /// it would lose the messages. The throw comes before the Add, so a failed message leaves
        /// no trace in Got.
        /// </summary>
        private void OnNativeText(string? text)
        {
            if (text == "throw") throw new InvalidOperationException("receiver failure");
            Got.Add(text);
        }
    }

    [Fact]
    public void AMessageReachesTheNamedObjectOnALaterFrameAndAFailingReceiverIsLogged()
    {
        ExpectError("native message Launcher.OnNativeText: System.InvalidOperationException: receiver failure");
        var node = new Node("Launcher");
        var receiver = node.AddComponent<Receiver>();
        using var cap = Log.Capture();

        NativeMessages.Send("Launcher", "OnNativeText", "one");
        NativeMessages.Send("Launcher", "OnNativeText", "throw");
        NativeMessages.Send("Nobody", "OnNativeText", "lost");
        NativeMessages.Send("Launcher", "NoSuchMethod", "lost");
        // Sending delivers nothing by itself; the frame below does. The failing second message
        // must not keep the two after it from being handled, which their warnings prove.
        Assert.Empty(receiver.Got);
        Frames(1);

        Assert.Equal(["one"], receiver.Got);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("receiver failure"));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Nobody\".OnNativeText: no such object"));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Launcher\".NoSuchMethod: no component receives it"));
    }

    [Fact]
    public void TheRuntimeBridgeReachesTheStandInClassesAndRefusesOthers()
    {
        var activity = new AndroidJavaClass(AndroidRuntime.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
        Assert.NotNull(activity);
        var billing = new AndroidJavaClass(TestStoreBilling.ClassName).CallStatic<AndroidJavaObject>("getCurrentBilling");
        Assert.NotNull(billing);

        // Construction and call are both inside the lambda, so the test holds whichever of them
        // looks up the class.
        Assert.Contains("ClassNotFoundException", Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Nothing").CallStatic("Init")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<AndroidJavaException>(() => billing!.Call("Refund", "x")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<AndroidJavaException>(() => billing!.Call<int>("Purchase", "only one")).Message);
    }
}
