/*
 * Gives each test its own server and a logged-in alice: xUnit builds a new instance per test, runs
 * InitializeAsync before it and DisposeAsync after it.
 */
using Newtonsoft.Json.Linq;

namespace Server.Tests;

/// <summary>A fresh server per test with one logged-in player.</summary>
public abstract class PlayerTestBase(Action<LocalServerOptions>? configure = null) : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so derived constructors must not use these.
    /// </summary>
    protected ServerHarness _h = null!;
    protected Login _who = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync(configure);
        _who = await _h.LoginAsync("alice");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    protected static JObject Level(int from, int to) => Changes.Root(("level", Changes.Value(from, to)));

    protected async Task<JObject> ProfileAsync() => (JObject)(await _h.GetUserAsync(_who)).Data!;
}
