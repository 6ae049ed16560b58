/*
 * Pins the exact text of escaped values and request addresses. The first tests compare three
 * escaping entry points with one table and count the ASCII characters left alone; the others build
 * addresses with RequestPathObjectBase and PathObject and compare the whole string. Nothing is
 * sent, so the tests need no host or server.
 */
using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class UrlTests
{
    /// <summary>
    /// A space becomes a plus sign, other escaped characters become lower-case hex of their UTF-8
    /// bytes (ä gives %c3%a4), and null and empty pass through unchanged both ways.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("a b/ä", "a+b%2f%c3%a4")]
    [InlineData("AZaz09()*-._~", "AZaz09()*-._~")]
    [InlineData("!\"#$%&'+,/:;<=>?@[\\]^`{|}", "%21%22%23%24%25%26%27%2b%2c%2f%3a%3b%3c%3d%3e%3f%40%5b%5c%5d%5e%60%7b%7c%7d")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("用户", "%e7%94%a8%e6%88%b7")]
    public void EscapingFollowsTheKitRuleAndUnescapingReversesIt(string? raw, string? escaped)
    {
        Assert.Equal(escaped, UrlEscaping.Escape(raw));
        Assert.Equal(escaped, HttpManagerBase.EscapeURL(raw));
        Assert.Equal(escaped, PathObject.EscapeURL(raw));
        Assert.Equal(raw, HttpManagerBase.UnEscapeURL(escaped));
        Assert.Equal(raw, PathObject.UnEscapeURL(escaped));
    }

    [Fact]
    public void EveryPrintableByteOutsideTheSixtyNineIsEscaped()
    {
        const string kept = "()*-._~";
        int unchanged = 0;
        for (int b = 0; b < 128; b++)
        {
            var s = ((char)b).ToString();
            // A space fails both checks on purpose: it changes, but to a plus sign instead of a
            // percent code.
            if (UrlEscaping.Escape(s) == s) unchanged++;
            else if (b != ' ') Assert.Equal("%" + b.ToString("x2"), UrlEscaping.Escape(s));
            if (kept.Contains((char)b)) Assert.Equal(s, UrlEscaping.Escape(s));
        }
        // 26 upper-case letters, 26 lower-case letters, 10 digits and the 7 characters in kept
        // make 69.
        Assert.Equal(69, unchanged);
    }

    /// <summary>
    /// Rows change a builder made from "A" and "v1/users". Setting a key again replaces its value
    /// but keeps its place, while list keywords repeat and follow the single ones. Null or empty
    /// keys and values are dropped. AddArray joins the non-empty items before escaping, so x and y
    /// become x%2cy. Keys are written unescaped, and the slash between server and path is added
    /// even after a trailing slash or a null server.
    /// </summary>
    public static TheoryData<Action<RequestPathObjectBase>, string> Builds => new()
    {
        { _ => { }, "A/v1/users" },
        { p => { p.AddKeyword("action", "sync"); p.AddKeyword("clientTime", "123"); p.AddKeyword("action", "login"); }, "A/v1/users?action=login&clientTime=123" },
        { p => { p.AddKeyword("k", ""); p.AddKeyword("", "v"); p.AddKeyword(null, "v"); p.AddListKeyword("k", null); }, "A/v1/users" },
        { p => p.AddKeyword("q", "a b/ä"), "A/v1/users?q=a+b%2f%c3%a4" },
        { p => { p.AddListKeyword("k", "a b"); p.AddKeyword("x", "1"); p.AddListKeyword("k", "a b"); }, "A/v1/users?x=1&k=a+b&k=a+b" },
        { p => p.AddArray("ids", new[] { "x", null, "y", "" }, ","), "A/v1/users?ids=x%2cy" },
        { p => p.AddArray("ids", new[] { "", null }, ","), "A/v1/users" },
        { p => p.AddArray("ids", new[] { "", "x" }, ","), "A/v1/users?ids=x" },
        { p => p.AddArray("ids", null, ","), "A/v1/users" },
        { p => p.AddKeyword("a key", "v"), "A/v1/users?a key=v" },
        { p => p.serverUrl = "A/", "A//v1/users" },
        { p => { p.serverUrl = null; p.urlPath = "p"; }, "/p" },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void TheBuilderJoinsServerPathAndQuery(Action<RequestPathObjectBase> build, string url)
    {
        var p = new RequestPathObjectBase("A", "v1/users");
        build(p);
        Assert.Equal(url, p.GetRequestUrl());
    }

    [Fact]
    public void APathObjectEscapesItsValuesAndIsThePathWhenEmpty()
    {
        var p = new PathObject("/api");
        // Without keywords no question mark is added.
        Assert.Equal("/api", p.GetRequestUrl());
        p.AddKeyword("page", "1");
        p.AddListKeyword("id", "a b");
        Assert.Equal("/api?page=1&id=a+b", p.GetRequestUrl());
        p.AddKeyword("page", "2");
        // An empty value is ignored and does not clear the key, so page stays 2.
        p.AddKeyword("page", "");
        Assert.Equal("/api?page=2&id=a+b", p.GetRequestUrl());
    }
}
