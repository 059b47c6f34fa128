using Tamtiles.Engine;
using Tamtiles.Tools.Check;

namespace Tamtiles.Content.Tests;

/// <summary>Every shipped scene loads and plays a few seconds headless without a single error line.</summary>
public class ShippedContentTests
{
    private static HeadlessHost Host() =>
        new(assemblies: new[] { typeof(Tamtiles.Game.GameAssembly).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        var store = new ContentStore(ContentStore.FindShippedRoot());
        foreach (var path in store.List("scenes")) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_shipped_scene_loads_and_plays_without_errors(string scene)
    {
        var host = Host();
        host.Load(scene);
        host.Step(180);
        var errors = host.Recorder.Errors.Select(e => e.PlainText).ToList();
        Assert.True(errors.Count == 0, $"{scene}:\n{string.Join("\n", errors)}");
    }

    public static TheoryData<string> ScenesAndTemplates()
    {
        var data = Scenes();
        foreach (var path in new ContentStore(ContentStore.FindShippedRoot()).List("templates")) data.Add(path);
        return data;
    }

    /// <summary>The author's check (tools/Check) passes on every shipped scene and template: no error, and no warning either.</summary>
    [Theory]
    [MemberData(nameof(ScenesAndTemplates))]
    public void A_shipped_scene_or_template_passes_the_check_without_warnings(string path)
    {
        var problems = new ContentCheck(new ContentStore(ContentStore.FindShippedRoot())).Check(path);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => $"{p.Level}: {p.PlainText}")));
    }

    [Fact]
    public void The_build_list_names_existing_scenes()
    {
        var host = Host();
        var list = host.World.Scenes.BuildList;
        Assert.True(list.Count >= 2, "the build list needs at least the first scene and one more");
        Assert.Equal("scenes/title.json", list[0]);
        foreach (var scene in list) Assert.True(host.World.Content.Exists(scene), $"{scene} is in the build list but missing");
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void Every_shipped_asset_and_template_loads_without_errors()
    {
        var host = Host();
        // Every JSON file outside scenes and templates is an asset of some kind (variables, sounds, animators, input maps).
        foreach (var path in host.World.Content.List(""))
        {
            if (path.StartsWith("scenes/") || path.StartsWith("templates/") || path == SceneManager.BuildListPath) continue;
            Assert.NotNull(host.World.Assets.Load(path, typeof(Asset), null));
        }
        foreach (var path in host.World.Content.List("templates"))
            host.World.Instantiate(host.World.Assets.Load<ObjectTemplate>(path));
        // A template alone may miss the scene it is meant for (a board, a camera); only content faults count here.
        var errors = host.Recorder.Errors.Where(e => e.Context is null).Select(e => e.PlainText).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
