using Kelvarine.Framework.Tests.Core;
using Kelvarine.LoadAsset;

namespace Kelvarine.Framework.Tests.Loading;

/// <summary>The loader opens bundles from an in-memory store for the length of the test.</summary>
public abstract class FakeStoreTest : CoreTestBase
{
    internal readonly FakeBundleStore store = new();

    protected FakeStoreTest() => LoaderManager.BundleStore = store;

    public override void Dispose()
    {
        LoaderManager.BundleStore = EngineBundleStore.Instance;
        base.Dispose();
    }
}
