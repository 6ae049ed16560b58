using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Server.Web;

/// <summary>
/// Reads request bodies with Newtonsoft.Json, keeping date-like texts as texts and nesting bounded, and reads values
/// out of JSON without trusting their shape: a value of the wrong kind reads as absent.
/// </summary>
public static class JsonBody
{
    public const int MaxDepth = 64;

    // Bytes that are not UTF-8 make the body unreadable instead of turning into U+FFFD.
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The body as a JSON object, or null when it is empty, unreadable or not an object.</summary>
    public static async Task<JObject?> ReadObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        using var reader = new StreamReader(request.Body, StrictUtf8);
        string text;
        try
        {
            text = await reader.ReadToEndAsync(cancel);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        return ParseObject(text);
    }

    // Nothing reads a token's line and column, and keeping them is an object more on every token of every body.
    private static readonly JsonLoadSettings NoLineInfo = new() { LineInfoHandling = LineInfoHandling.Ignore };

    public static JObject? ParseObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || HasLoneSurrogateEscape(text)) return null;
        try
        {
            using var json = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(json, NoLineInfo);
            // Trailing content after the object makes the body unreadable.
            if (json.Read()) return null;
            return token as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether a "\\u" escape names half of a surrogate pair without the other half. The parser would read it as U+FFFD,
    /// so two different texts would arrive as one; such a body is not well-formed text and is refused.
    /// </summary>
    public static bool HasLoneSurrogateEscape(string text)
    {
        bool awaitingLow = false;
        for (int i = text.IndexOf('\\'); i >= 0 && i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                if (awaitingLow) return true;
                continue;
            }
            if (i + 1 < text.Length && text[i + 1] == 'u' && i + 5 < text.Length
                && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
            {
                char c = (char)unit;
                if (awaitingLow != char.IsLowSurrogate(c)) return true;
                awaitingLow = char.IsHighSurrogate(c);
                i += 5;
            }
            else
            {
                if (awaitingLow) return true;
                i++;
            }
        }
        return awaitingLow;
    }

    /// <summary>A member that is a non-empty text, else null.</summary>
    public static string? Text(JObject body, string key) =>
        body[key] is JValue { Type: JTokenType.String, Value: string s } && s.Length > 0 ? s : null;

    /// <summary>A token that is a text (empty included), else null.</summary>
    public static string? AnyText(JToken? token) => token is JValue { Type: JTokenType.String, Value: string s } ? s : null;

    /// <summary>
    /// Reads a member that may be left out: absent or null gives none, a text gives the text (and an integer its digits
    /// when <paramref name="integers"/>); false when the member holds any other kind.
    /// </summary>
    public static bool TryText(JObject body, string key, out string? text, bool integers = false)
    {
        text = null;
        switch (body[key])
        {
            case null or { Type: JTokenType.Null }:
                return true;
            case JValue { Type: JTokenType.String, Value: string s }:
                text = s;
                return true;
            case JValue { Type: JTokenType.Integer } v when integers:
                text = Convert.ToString(v.Value, CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A member that is an integer (or an integer in text), else null.</summary>
    public static long? Integer(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Integer } v when v.Value is long or int => Convert.ToInt64(v.Value, CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.String, Value: string s } when long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) => n,
        _ => null,
    };

    /// <summary>
    /// A 32-bit integer: an integer, a whole float or a decimal text in range, else null. Reads stored and sent numbers
    /// that other code then counts with.
    /// </summary>
    public static int? Int32(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Integer, Value: long n } when n is >= int.MinValue and <= int.MaxValue => (int)n,
        JValue { Type: JTokenType.Integer, Value: int n } => n,
        JValue { Type: JTokenType.Float, Value: double d } when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        JValue { Type: JTokenType.String, Value: string s } when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) => n,
        _ => null,
    };

    /// <summary>A 64-bit integer read as leniently as <see cref="Int32"/>.</summary>
    public static long? Int64(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Integer, Value: long n } => n,
        JValue { Type: JTokenType.Integer, Value: int n } => n,
        JValue { Type: JTokenType.Float, Value: double d } when d == Math.Floor(d) && d is >= -9.2e18 and <= 9.2e18 => (long)d,
        JValue { Type: JTokenType.String, Value: string s } when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) => n,
        _ => null,
    };

    /// <summary>The member of an object, or null when the token is not an object.</summary>
    public static JToken? Member(JToken? token, string key) => token is JObject o ? o[key] : null;

    /// <summary>Whether a member is present with a value other than null.</summary>
    public static bool Present(JToken? token) => token is not null && token.Type != JTokenType.Null;
}
