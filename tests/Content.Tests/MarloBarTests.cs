using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Content.Tests;

/// <summary>The bar of Marlo's snacks in its demonstration: wired to Marlo, shown as it eats.</summary>
public class MarloBarTests
{
    [Fact]
    public void The_bar_over_Marlo_shows_a_tick_for_each_snack_eaten_and_none_before_the_first()
    {
        var host = new HeadlessHost(assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });
        host.Load("scenes/demo-marlo.json");
        host.Step(60);
        var bar = host.World.Find<TamHealthBar>()!;
        var marlo = host.World.Find<TamCharacterMarlo>()!;
        Assert.Equal(0f, bar.m_Group!.m_Alpha);

        host.World.Assets.Load<RyIntegerAsset>("assets/demos/marlo-eaten.json")!.Set(2);
        host.Step(2);
        Assert.Equal(1f, bar.m_Group.m_Alpha);
        Assert.Equal(new[] { true, true, false }, bar.m_Ticks.Select(t => t.m_Color.R > 0.5f).ToArray());
        // Over Marlo: the bar's point is Marlo's, lifted over its head.
        var camera = Camera.Main(host.World)!;
        var over = camera.WorldToScreenPoint(marlo.Transform.Position + bar.m_Offset);
        float scale = ScreenRect.Scale(host.World);
        Assert.Equal(over.X / scale, bar.m_Bar!.m_Position.X, 1);
        Assert.Equal(over.Y / scale, bar.m_Bar.m_Position.Y, 1);
        Assert.Empty(host.Recorder.Errors);
    }
}
