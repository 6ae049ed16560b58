using System.Collections.Concurrent;
using Zarvo.Kit.Store;

namespace Zarvo.Android;

/// <summary>A class of the Android runtime as the desktop stands it in: static calls and fields by name.</summary>
public interface IAndroidClass
{
    object? CallStatic(string method, object?[] args);

    object? GetStatic(string field);
}

/// <summary>An object of the Android runtime as the desktop stands it in: instance calls by name.</summary>
public interface IAndroidObject
{
    object? Call(string method, object?[] args);
}

/// <summary>What a failed call into the runtime throws: no such class, method or field, or the callee's own failure.</summary>
public sealed class AndroidJavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The classes the runtime bridge can reach. The desktop has no Android runtime: it carries the engine's player class
/// (its "currentActivity") and the store billing class of the test store; others can be registered.
/// </summary>
public static class AndroidRuntime
{
    /// <summary>The engine's Android player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.zarvo.player.ZarvoPlayer";

    private static readonly ConcurrentDictionary<string, IAndroidClass> classes = new(StringComparer.Ordinal);

    static AndroidRuntime()
    {
        RegisterDefaults();
        Runtime.Resetting += () =>
        {
            classes.Clear();
            RegisterDefaults();
        };
    }

    private static void RegisterDefaults()
    {
        classes[PlayerClass] = new PlayerClassStandIn();
        classes[TestStoreBilling.ClassName] = new TestStoreBilling();
    }

    public static void Register(string className, IAndroidClass type) => classes[className] = type;

    public static void Unregister(string className) => classes.TryRemove(className, out _);

    /// <summary>The registered class, or none.</summary>
    public static IAndroidClass? Find(string className) => classes.TryGetValue(className, out var c) ? c : null;

    private sealed class PlayerClassStandIn : IAndroidClass
    {
        private readonly AndroidJavaObject activity = new("android.app.Activity", new Activity());

        public object? CallStatic(string method, object?[] args) =>
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{method}\" in {PlayerClass}");

        public object? GetStatic(string field) => field == "currentActivity"
            ? activity
            : throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in {PlayerClass}");

        private sealed class Activity : IAndroidObject
        {
            public object? Call(string method, object?[] args) =>
                throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method \"{method}\" in android.app.Activity");
        }
    }
}

/// <summary>A reference to an object of the runtime; calls take text (or object) arguments.</summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, IAndroidObject? instance)
    {
        ClassName = className;
        Instance = instance;
    }

    public string ClassName { get; }

    public IAndroidObject? Instance { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), method);

    public void CallStatic(string method, params object?[] args) => Class().CallStatic(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => Convert<T>(Class().CallStatic(method, args), method);

    public T? GetStatic<T>(string field) => Convert<T>(Class().GetStatic(field), field);

    private object? Invoke(string method, object?[] args)
    {
        if (Instance is null) throw new AndroidJavaException($"java.lang.NullPointerException: {method} on a class reference of {ClassName}");
        return Instance.Call(method, args);
    }

    private IAndroidClass Class() =>
        AndroidRuntime.Find(ClassName) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException: " + ClassName);

    private T? Convert<T>(object? value, string member)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (value is IAndroidObject o && typeof(T) == typeof(AndroidJavaObject)) return (T)(object)new AndroidJavaObject(ClassName, o);
        throw new AndroidJavaException($"{ClassName}.{member} answered {value.GetType().Name}, not {typeof(T).Name}");
    }

    public override string ToString() => ClassName + (Instance is null ? "" : "@" + Instance.GetHashCode().ToString("x"));

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A class of the runtime by name; the class need not exist until it is called.</summary>
public sealed class AndroidJavaClass(string className) : AndroidJavaObject(className, null);
