using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Input;

/// <summary>The wheel zooms in clear steps: a notch is about one tap of a zoom key.</summary>
public class WheelZoomTests
{
    [Fact]
    public void One_notch_zooms_about_as_far_as_a_tap_of_page_up()
    {
        var rig = PuzzleRig.Create(new[] { "TTT", "TTE", "TET" });
        rig.Input.MovePointer(rig.PixelOf(1, 1));
        rig.Host.Step(60);
        float start = rig.Rig.m_Distance;
        rig.Input.Scroll(1f); // one notch away from the user: nearer
        rig.Host.Step();
        float notch = start - rig.Rig.m_Distance;

        float before = rig.Rig.m_Distance;
        rig.Input.PressKey(Key.PageDown); // a short tap: a tenth of a second
        double until = rig.World.Time.Time + 0.1;
        rig.Host.RunUntil(() => rig.World.Time.Time >= until, 60);
        rig.Input.ReleaseKey(Key.PageDown);
        rig.Host.Step();
        float key = rig.Rig.m_Distance - before;
        Assert.True(key > 0f, "PageDown did not zoom out");
        Assert.InRange(notch, key * 0.5f, key * 2f);
    }

    [Fact]
    public void Notches_on_frames_in_a_row_each_zoom()
    {
        var rig = PuzzleRig.Create(new[] { "TTT", "TTE", "TET" });
        rig.Input.MovePointer(rig.PixelOf(1, 1));
        rig.Host.Step(60);
        float start = rig.Rig.m_Distance;
        rig.Input.Scroll(1f);
        rig.Host.Step();
        float one = start - rig.Rig.m_Distance;
        float before = rig.Rig.m_Distance;
        for (int i = 0; i < 3; i++)
        {
            rig.Input.Scroll(1f);
            rig.Host.Step();
        }
        Assert.Equal(3 * one, before - rig.Rig.m_Distance, 3);
    }
}
