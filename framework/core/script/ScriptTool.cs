using System.Globalization;
using System.Numerics;
using System.Reflection;
using Zarvo;

namespace Kelvarine;

/// <summary>An out-value and a call's result in one record, for script code that cannot receive out-parameters.</summary>
public class OutObject<T, TR>
{
    public T? mObject;
    public TR? mReturnValue;
}

/// <summary>Engine operations offered to script code: vector and rotation arithmetic, bit operations, searches and material swaps.</summary>
public static partial class ScriptTool
{
    public static Vector3 QAndV3(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);

    /// <summary>The rotation product: rhs first, then lhs.</summary>
    public static Quaternion QAndQ(Quaternion lhs, Quaternion rhs) => new(
        lhs.W * rhs.X + lhs.X * rhs.W + lhs.Y * rhs.Z - lhs.Z * rhs.Y,
        lhs.W * rhs.Y + lhs.Y * rhs.W + lhs.Z * rhs.X - lhs.X * rhs.Z,
        lhs.W * rhs.Z + lhs.Z * rhs.W + lhs.X * rhs.Y - lhs.Y * rhs.X,
        lhs.W * rhs.W - lhs.X * rhs.X - lhs.Y * rhs.Y - lhs.Z * rhs.Z);

    public static Vector3 FAndV3(float factor, Vector3 vector) => vector * factor;

    public static float V3Dot(Vector3 first, Vector3 second) => Vector3.Dot(first, second);

    public static float Acos(float value) => MathF.Acos(value);

    /// <summary>Shift left by the count modulo 32.</summary>
    public static int MoveLeft(int value, int count) => value << count;

    /// <summary>Arithmetic shift right by the count modulo 32.</summary>
    public static int MoveRight(int value, int count) => value >> count;

    public static int AAndB(int a, int b) => a & b;

    public static int AOrB(int a, int b) => a | b;

    public static bool IsBiger(float a, float b) => a > b;

    public static void GCCollect() => GC.Collect();

    public static Type? GetType(object? obj) => obj?.GetType();

    public static Type GetType<T>() => typeof(T);

    /// <summary>True for none or a destroyed engine object.</summary>
    public static bool IsNull(EngineObject? obj) => !EngineObject.IsAlive(obj);

    public static T? GetTypeObject<T>(object? obj) where T : class => obj is null ? null : (T)obj;

    /// <summary>A colour from HTML-style text ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name) and whether it parsed.</summary>
    public static OutObject<Color, bool> StringToColorRGBA(string? text)
    {
        var result = new OutObject<Color, bool>();
        result.mReturnValue = TryParseHtmlColor(text, out var color);
        result.mObject = color;
        return result;
    }

    private static readonly Dictionary<string, string> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0",
        ["lightblue"] = "#ADD8E6", ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00",
        ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF", ["silver"] = "#C0C0C0", ["grey"] = "#808080",
        ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500", ["brown"] = "#A52A2A",
        ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    private static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (ColorNames.TryGetValue(text, out var named)) text = named;
        if (text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The first T component of the transform and of every descendant, depth first, parent before children.</summary>
    public static List<T>? GetCompents<T>(Transform? transform) where T : class
    {
        if (transform is null) return null;
        var list = new List<T>();
        ChoseCompents(list, transform);
        return list;
    }

    public static void ChoseCompents<T>(List<T> list, Transform transform) where T : class
    {
        var c = transform.Node.GetComponent<T>();
        if (c is not null) list.Add(c);
        for (int i = 0; i < transform.ChildCount; i++) ChoseCompents(list, transform.GetChild(i));
    }

    /// <summary>
    /// Calls the object's method of that name whose parameter at <paramref name="position"/> is by reference; answers its
    /// result and that argument after the call. With no argument list the record stays empty.
    /// </summary>
    public static OutObject<T, TR> GetOutTypeStruct<T, TR>(object obj, string methodName, int position, object?[]? args)
    {
        var result = new OutObject<T, TR>();
        if (args is null) return result;
        var types = args.Select((a, i) =>
        {
            var t = a?.GetType() ?? typeof(object);
            return i == position ? t.MakeByRefType() : t;
        }).ToArray();
        var method = obj.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static, null, types, null)
            ?? throw new MissingMethodException(obj.GetType().FullName, methodName);
        result.mReturnValue = (TR?)method.Invoke(method.IsStatic ? null : obj, args);
        result.mObject = (T?)args[position];
        return result;
    }

    /// <summary>Only inside the engine's editor, which this build does not have: nothing.</summary>
    public static void RestShadersOnEditer(Material[]? materials)
    {
        if (!GameCore.IsEditor || materials is null) return;
        foreach (var m in materials) RestShaderOnEditer(m);
    }

    public static void RestShaderOnEditer(Material? material)
    {
        if (!GameCore.IsEditor || material is null) return;
        var again = Shader.Find(material.Shader.Name);
        if (again is not null) material.Shader = again;
    }

    public static void ChangeShader(Transform? target, string shaderName)
    {
        if (target is null)
        {
            DLog.LogError("切换shader失败，target为空 ");
            return;
        }
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            DLog.LogError("切换shader失败，没找到 " + shaderName);
            return;
        }
        var renderer = target.Node.GetComponent<Renderer>();
        if (renderer is null)
        {
            DLog.LogError("切换shader失败，Rander为空 ");
            return;
        }
        renderer.SharedMaterial.Shader = shader;
    }

    /// <summary>Starting outside programs is not available in this build: the request is logged as an error and nothing runs.</summary>
    public static void CompilerDll(string program, string arguments)
        => DLog.LogError("CompilerDll is not available: this build does not start external programs (" + program + ")");
}
