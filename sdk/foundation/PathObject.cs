/*
 * Collects a path and query parameters, then has UrlEscaping join them into the URL; a parameter
 * with a null or empty key or value is silently dropped.
 */
using Orvix.Tool.Http.Tool;

namespace Orvix.Tool;

/// <summary>A request path with an escaped query string.</summary>
public class PathObject
{
    private readonly OrderedDictionary<string, string> requestKey = new(StringComparer.Ordinal);
    private readonly List<string> listKeyword = new();

    public PathObject(string path) => urlPath = path;

    public string urlPath { get; set; }

    public void AddKeyword(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
        // A repeated key overwrites its earlier value, while AddListKeyword keeps duplicates.
        requestKey[key] = value;
    }

    public void AddListKeyword(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
        // Escaped already on entry, so GetRequestUrl passes on finished pairs here but raw values
        // in requestKey.
        listKeyword.Add(string.Format("{0}={1}", key, EscapeURL(value)));
    }

    public string GetRequestUrl() => UrlEscaping.AppendQuery(urlPath, requestKey, listKeyword);

    public static string? EscapeURL(string? text) => UrlEscaping.Escape(text);

    public static string? UnEscapeURL(string? text) => UrlEscaping.Unescape(text);
}
