using Kelvarine.Framework.Tests.Core;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>Frames on the fixed step, driven until a condition holds; the condition is what the test waits on.</summary>
public abstract class NetTestBase : CoreTestBase
{
    /// <summary>Runs frames until the condition holds; fails after the deadline of real time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    protected IEnumerable<string> Messages => Lines.Select(l => l.Message);
}
