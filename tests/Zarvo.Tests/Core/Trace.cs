namespace Zarvo.Tests.Core;

/// <summary>A behaviour that writes every callback it gets to a shared trace, as "name:callback".</summary>
internal class Probe : Behaviour
{
    public static readonly List<string> Trace = new();

    public Action<Probe>? OnWake, OnTick, OnDisable, OnDestroy;

    public string Label => Node.Name;

    private void Note(string what, Action<Probe>? then)
    {
        Trace.Add(Label + ":" + what);
        then?.Invoke(this);
    }

    protected internal override void Wake() => Note("wake", OnWake);
    protected internal override void OnEnabled() => Note("enable", null);
    protected internal override void Begin() => Note("begin", null);
    protected internal override void Tick() => Note("tick", OnTick);
    protected internal override void LateTick() => Note("late", null);
    protected internal override void OnDisabled() => Note("disable", OnDisable);
    protected internal override void OnDestroyed() => Note("destroy", OnDestroy);
}

/// <summary>A probe that also traces fixed steps.</summary>
internal sealed class FixedProbe : Probe
{
    protected internal override void FixedTick() => Trace.Add(Label + ":fixed");
}

/// <summary>A behaviour with no per-frame callbacks: a host for routines and delayed calls.</summary>
internal sealed class Host : Behaviour
{
}

/// <summary>Engine state is process-wide: every engine test class starts from a fresh runtime with a quiet log.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(float step = 0.125f)
    {
        Log.SetSinks();
        Host = new HeadlessHost(step);
        Probe.Trace.Clear();
        Cap = new TestLog(() => Host.RunFrame());
    }

    protected HeadlessHost Host { get; }

    /// <summary>The log of the test; an error line it did not declare fails it.</summary>
    protected TestLog Cap { get; }

    protected void ExpectError(string text) => Cap.ExpectError(text);

    protected static List<string> Trace => Probe.Trace;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The trace since the last call, then cleared.</summary>
    protected static string[] Take()
    {
        var t = Probe.Trace.ToArray();
        Probe.Trace.Clear();
        return t;
    }

    public virtual void Dispose()
    {
        Time.TimeScale = 1f;
        Log.SetSinks(new ConsoleLogSink());
        Cap.Dispose();
    }
}
