/*
 * Tests two helpers that content relies on: RyCollectionAsset, a set of components with a typed
 * random pick, and RyTypes, which turns type names into types and back. The collection tests add
 * components from an in-memory host and look at the count or the pick. The type tests separate the
 * lenient lookup, which accepts bare names and returns a given default on failure, from the strict
 * one, which wants the full name.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class CollectionAndTypeTests
{
    private readonly HeadlessHost _host = Hosts.Memory();

    private RyCollectionAsset Collection() => _host.Asset<RyCollectionAsset>("""{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "TestMarker" }""");

    [Fact]
    public void Members_are_a_set()
    {
        var set = Collection();
        var a = _host.World.CreateObject("A").AddComponent<TestMarker>();
        set.Add(a);
        set.Add(a);
        Assert.Equal(1, set.Count);
        // Removing a second time must be harmless and must not take the count below zero.
        set.Remove(a);
        set.Remove(a);
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void Random_member_is_typed_and_safe_when_empty()
    {
        var set = Collection();
        Assert.Null(set.Random<TestMarker>());
        var other = _host.World.CreateObject("O").AddComponent<TestOther>();
        set.Add(other);
        // The set accepts a TestOther although it expects TestMarker, so the pick has to filter by
        // the requested type and give null when nothing matches.
        Assert.Null(set.Random<TestMarker>());
        Assert.Same(other, set.Random<TestOther>());

        var markers = Enumerable.Range(0, 3).Select(i => _host.World.CreateObject($"M{i}").AddComponent<TestMarker>()).ToList();
        set.Remove(other);
        foreach (var m in markers) set.Add(m);
        var drawn = new HashSet<TestMarker>();
        // With three equally likely members, the chance that 200 draws miss one is about 3 ×
        // (2/3)^200, which is negligible, so the test needs no fixed seed.
        for (int i = 0; i < 200; i++) drawn.Add(set.Random<TestMarker>()!);
        Assert.Equal(markers.ToHashSet(), drawn);
    }

    /// <summary>
    /// Null, empty and unknown names give the caller's default instead of throwing, with
    /// RyTypes.Invalid passed in to make that visible.
    /// </summary>
    [Theory]
    [InlineData("TestMarker", typeof(TestMarker))] // a bare game class
    [InlineData("Tamtiles.Framework.Tests.TestMood", typeof(TestMood))] // fully qualified
    [InlineData("Light", typeof(Light))] // a bare engine class
    [InlineData("RyIntegerAsset", typeof(RyIntegerAsset))]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("NoSuchType", typeof(RyTypes.Invalid))]
    [InlineData("", typeof(RyTypes.Invalid))]
    [InlineData(null, typeof(RyTypes.Invalid))]
    public void Type_names_resolve_or_give_the_default(string? name, Type expected)
    {
        Assert.Equal(expected, RyTypes.GetTypeFromName(name, typeof(RyTypes.Invalid)));
    }

    [Fact]
    public void Full_name_lookup_has_no_bare_fallback()
    {
        Assert.Null(RyTypes.GetTypeFromFullName("TestMarker"));
        Assert.Equal(typeof(TestMarker), RyTypes.GetTypeFromFullName("Tamtiles.Framework.Tests.TestMarker"));
        Assert.Null(RyTypes.GetTypeFromName("NoSuchType", null));
    }

    [Fact]
    public void Validity_and_names()
    {
        // Invalid is a real type that marks a failed lookup, so it has to count as not valid, just
        // like null.
        Assert.False(RyTypes.IsTypeValid(typeof(RyTypes.Invalid)));
        Assert.False(RyTypes.IsTypeValid(null));
        Assert.True(RyTypes.IsTypeValid(typeof(int)));
        // The name comes back bare, without its namespace.
        Assert.Equal("TestMarker", RyTypes.GetNameFromType(typeof(TestMarker)));
    }
}
