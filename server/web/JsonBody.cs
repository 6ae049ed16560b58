using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Server.Web;

/// <summary>Reads request bodies with Newtonsoft.Json, keeping date-like texts as texts and nesting bounded.</summary>
public static class JsonBody
{
    public const int MaxDepth = 64;

    /// <summary>The body as a JSON object, or null when it is empty, unreadable or not an object.</summary>
    public static async Task<JObject?> ReadObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        using var reader = new StreamReader(request.Body);
        string text = await reader.ReadToEndAsync(cancel);
        return ParseObject(text);
    }

    public static JObject? ParseObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var json = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(json);
            // Trailing content after the object makes the body unreadable.
            if (json.Read()) return null;
            return token as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member that is a non-empty text, else null.</summary>
    public static string? Text(JObject body, string key) =>
        body[key] is JValue { Type: JTokenType.String, Value: string s } && s.Length > 0 ? s : null;

    /// <summary>A member that is an integer (or an integer in text), else null.</summary>
    public static long? Integer(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Integer } v when v.Value is long or int => Convert.ToInt64(v.Value),
        JValue { Type: JTokenType.String, Value: string s } when long.TryParse(s, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out long n) => n,
        _ => null,
    };
}
