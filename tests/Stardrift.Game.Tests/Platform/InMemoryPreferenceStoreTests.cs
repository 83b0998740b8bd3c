using Stardrift.Game.Platform;

namespace Stardrift.Game.Tests.Platform;

/// <summary>The store of the tests and headless runs; reopening it is finding the same map again.</summary>
public sealed class InMemoryPreferenceStoreTests : PreferenceStoreContract
{
    private readonly InMemoryPreferenceStore store = new();

    protected override IPreferenceStore Open() => store;

    protected override IPreferenceStore Reopen(IPreferenceStore s) => s;
}
