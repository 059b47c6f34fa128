/*
 * Checks the components that publish scene components into shared assets: one registrar fills a
 * single variable, the others fill a collection. Scene builds a small scene from JSON whose Crab
 * object carries a TestMarker and a TestOther, with the registrar under test on a second object.
 * Loading the scene enables the registrar, so publishing and its error messages have already
 * happened when Scene returns. Tests then inspect the asset or the recorded messages, and some
 * toggle or reload to see what is withdrawn.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class RegistrarTests
{
    /// <summary>
    /// The components argument is pasted in as raw JSON and may hold several components separated
    /// by commas. The expected type goes into both assets, so a test of wrong type names changes
    /// just this argument.
    /// </summary>
    private static HeadlessHost Scene(string components, string expected = "Tamtiles.Framework.Tests.TestMarker", string more = "") =>
        Hosts.Scene($$"""
        { "objects": [
          { "id": "crab", "name": "Crab", "components": [ { "type": "TestMarker", "id": "marker" }, { "type": "TestOther", "id": "other" } ] },
          { "id": "host", "name": "Registrar", "components": [ {{components}} ] }
          {{more}}
        ] }
        """, ("assets/crab.json", $$"""{ "type": "RyComponentAsset", "m_ExpectedTypeName": "{{expected}}" }"""),
             ("assets/all.json", $$"""{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "{{expected}}" }"""));

    [Fact]
    public void Component_registrar_publishes_on_enable_and_never_clears()
    {
        var host = Scene("""{ "type": "RyComponentRegistrar", "m_Variable": "assets/crab.json", "m_Component": "marker" }""");
        host.NoErrors();
        var asset = host.World.Assets.Load<RyComponentAsset>("assets/crab.json")!;
        var marker = host.World.Find<TestMarker>()!;
        Assert.Same(marker, asset.Get());

        // Recording starts after the scene has loaded, so the first publication is not in the log.
        var log = ChangeLog.On(asset);
        host.World.Find<RyComponentRegistrar>()!.Enabled = false;
        Assert.Same(marker, asset.Get());
        // Disabling raises exactly one change, whose old and new values are both the marker:
        // listeners are told, but the value stays.
        Assert.Equal((RyValue.Object(marker), RyValue.Object(marker)), (log.Changes.Single().New, log.Changes.Single().Old));
    }

    [Fact]
    public void Collection_registrar_adds_once_and_removes_on_disable()
    {
        var host = Scene("""{ "type": "RyCollectionRegistrar", "m_Variable": "assets/all.json", "m_Component": "marker" }""");
        var set = host.World.Assets.Load<RyCollectionAsset>("assets/all.json")!;
        var reg = host.World.Find<RyCollectionRegistrar>()!;
        // The registrar has already added its marker during loading, so the test first proves that
        // disabling takes it out again.
        reg.Enabled = false;
        Assert.Equal(0, set.Count);
        reg.Enabled = true;
        reg.Enabled = false;
        reg.Enabled = true;
        // Enabling again after a withdrawal adds the marker once, with nothing left over from the
        // earlier rounds.
        Assert.Equal(1, set.Count);
        Assert.True(set.Contains(host.World.Find<TestMarker>()!));

        host.Load("scenes/test.json"); // the old scene unloads: its registrar withdraws
        // The collection outlives the scene. A count of 1 means the old marker left and the new
        // one came in, and the next check confirms it is the new scene's marker.
        Assert.Equal(1, set.Count);
        Assert.True(set.Contains(host.World.Find<TestMarker>()!));
    }

    [Fact]
    public void Register_all_publishes_every_component_of_the_expected_type_on_its_object()
    {
        var host = Scene("""{ "type": "RyCollectionRegistrarAll", "m_Variable": "assets/all.json" }, { "type": "TestMarker" }, { "type": "TestMarker" }, { "type": "TestOther" }""");
        var set = host.World.Assets.Load<RyCollectionAsset>("assets/all.json")!;
        // Only the two markers on the registrar's own object count. The one on Crab is elsewhere,
        // and the TestOther beside them has the wrong type.
        Assert.Equal(2, set.Count);
        host.World.Find<RyCollectionRegistrarAll>()!.Object.SetActive(false);
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void Register_all_with_an_unknown_type_adds_nothing()
    {
        // The asset needs the full type name, so the bare TestMarker does not resolve, and the
        // marker next to the registrar is not picked up.
        var host = Scene("""{ "type": "RyCollectionRegistrarAll", "m_Variable": "assets/all.json" }, { "type": "TestMarker" }""", expected: "TestMarker");
        Assert.Equal(0, host.World.Assets.Load<RyCollectionAsset>("assets/all.json")!.Count);
    }

    [Fact]
    public void An_empty_component_is_filled_from_the_registrars_own_object()
    {
        var host = Scene("""{ "type": "RyComponentRegistrar", "m_Variable": "assets/crab.json" }, { "type": "TestMarker", "m_Tag": 7 }""");
        host.NoErrors();
        // The tag of 7 tells the registrar's neighbour apart from Crab's marker, which sets no
        // tag.
        Assert.Equal(7, ((TestMarker)host.World.Assets.Load<RyComponentAsset>("assets/crab.json")!.Get()!).m_Tag);
    }

    [Fact]
    public void A_component_of_the_wrong_type_is_replaced_by_its_neighbour_with_a_warning()
    {
        // The id other names Crab's TestOther, while the asset expects a TestMarker. The
        // replacement is looked for on the object of the named component, Crab, and not on the
        // registrar's object, which has no marker.
        var host = Scene("""{ "type": "RyComponentRegistrar", "m_Variable": "assets/crab.json", "m_Component": "other" }""");
        host.NoErrors();
        // Messages carry rich text markup, which is stripped before comparing the plain wording.
        Assert.Contains(host.Recorder.Warnings, w => RichText.Strip(w.Message) ==
            $"Target 'Crab (TestOther)' of Component Asset 'crab (RyComponentAsset) changed type: Tamtiles.Framework.Tests.TestMarker");
        Assert.Same(host.World.Find<TestMarker>(), host.World.Assets.Load<RyComponentAsset>("assets/crab.json")!.Get());
    }

    [Theory]
    [InlineData("RyComponentRegistrar", "", "Variable not available from: Registrar (RyComponentRegistrar)")]
    [InlineData("RyComponentRegistrar", "\"m_Variable\": \"assets/crab.json\"", "Component not available from: Registrar (RyComponentRegistrar)")]
    [InlineData("RyCollectionRegistrar", "", "Variable not available from: Registrar (RyCollectionRegistrar)")]
    [InlineData("RyCollectionRegistrar", "\"m_Variable\": \"assets/all.json\"", "Component not available from: Registrar (RyCollectionRegistrar)")]
    public void Both_registrars_report_a_missing_asset_or_component(string type, string variable, string message)
    {
        // The comma is added only when a field follows, since a trailing one would be malformed
        // JSON.
        string comma = variable.Length > 0 ? ", " : "";
        var host = Scene($$"""{ "type": "{{type}}"{{comma}}{{variable}} }""");
        // Comparing the whole list also proves that one mistake gives one error, so a missing
        // variable does not go on to complain about the component.
        Assert.Equal(new[] { message }, host.Recorder.Errors.Select(e => RichText.Strip(e.Message)));
    }

    /// <summary>
    /// The first case uses a bare name, and the message can suggest the full one because a
    /// component is assigned. The second has no component to take a suggestion from. In the third
    /// the type exists, but the Crab object has no such component, so no neighbour can replace the
    /// marker.
    /// </summary>
    [Theory]
    [InlineData("TestMarker", "\"m_Component\": \"marker\"",
        "Unrecognized type name TestMarker in Component Asset crab (RyComponentAsset). Expected Tamtiles.Framework.Tests.TestMarker")]
    [InlineData("NoSuchType", "",
        "Unrecognized type name NoSuchType in Component Asset crab (RyComponentAsset)")]
    [InlineData("Tamtiles.Framework.Tests.Assets.EventProbe", "\"m_Component\": \"marker\"",
        "Target 'Crab (TestMarker)' of Component Asset 'crab (RyComponentAsset) does not contain the requested component type: Tamtiles.Framework.Tests.Assets.EventProbe")]
    public void Content_mistakes_are_reported_when_the_scene_loads(string expected, string component, string message)
    {
        string comma = component.Length > 0 ? ", " : "";
        var host = Scene($$"""{ "type": "RyComponentRegistrar", "m_Variable": "assets/crab.json"{{comma}}{{component}} }""", expected);
        // Other errors may be logged alongside, so only the presence of this message is checked.
        Assert.Contains(host.Recorder.Errors, e => RichText.Strip(e.Message) == message);
    }
}
