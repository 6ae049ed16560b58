using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo;

/// <summary>
/// Text messages from the platform side to a named scene object: on a later frame, on the main thread, the object's
/// components that have a method of that name taking one text receive it. Callable from any thread.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>Queues the message; it is delivered during the next frame's update.</summary>
    public static void Send(string objectName, string methodName, string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Runtime.Current.Post(() => Deliver(objectName, methodName, message));
    }

    /// <summary>Delivers at once; answers whether any component received it.</summary>
    public static bool Deliver(string objectName, string methodName, string? message)
    {
        var node = Node.Find(objectName);
        if (node is null)
        {
            Log.Warning($"native message for \"{objectName}\".{methodName}: no such object");
            return false;
        }
        bool received = false;
        // A copy: a receiver may add or remove components.
        foreach (var component in node.Components.ToArray())
        {
            var method = methods.GetOrAdd((component.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"native message {objectName}.{methodName}");
            }
        }
        if (!received) Log.Warning($"native message for \"{objectName}\".{methodName}: no component receives it");
        return received;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (method is not null) return method;
        }
        return null;
    }
}
