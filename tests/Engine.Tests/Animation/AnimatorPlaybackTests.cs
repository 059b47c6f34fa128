/*
 * Pins how an animator keeps time and changes state: name hashing, looping, speed factors, Play
 * and cross-fades. The tests drive the rig's default controller by direct calls, not by
 * transitions, and compare normalised times, where 1 is one full pass of the state. Frames last
 * 1/16 second, so most times are exact in binary and are compared without tolerance. Play and the
 * cross-fade calls take effect before the next step, while times and fades advance only in steps.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// Ids are plain ints, and a hash such as 0xe40c292c is above int.MaxValue, so it wraps to a
    /// negative id; `unchecked` keeps that cast from throwing. Content and callers can compute the
    /// same id independently only while the algorithm and the encoding stay fixed.
    /// </summary>
    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    [InlineData("\u00e9", 0x1e9de8c1u)] // é as the UTF-8 bytes C3 A9
    public void Names_hash_with_32_bit_FNV_1a_over_UTF_8(string name, uint expected) =>
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));

    [Fact]
    public void The_default_state_plays_and_its_normalised_time_grows_past_one_while_looping()
    {
        var host = Rig.Host();
        host.Step(20);
        var info = host.Anim().GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        // A state answers to its bare name and to the name with its layer in front.
        Assert.True(info.IsName("Base.Idle"));
        Assert.False(info.IsName("Once"));
        Assert.True(info.IsTag("Calm"));
        Assert.False(info.IsTag("Locomotion"));
        // The time is not wrapped: 20 frames of a 1 second loop read 1.25, not 0.25.
        Assert.Equal(20 / 16f, info.normalizedTime);
        Assert.Equal(1f, info.length);
        Assert.Empty(host.ErrorLines());
    }

    /// <summary>
    /// Eight frames are half a second, so the expected time is 0.5 times the three speed factors,
    /// divided by the clip length. Fast gives 0.5 * 2 / 1 = 1, Once gives 0.5 / 2 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, "Idle", 1f, true, 0.5f)]
    [InlineData(1f, "Fast", 1f, true, 1f)]     // state speed 2
    [InlineData(0.5f, "Idle", 1f, true, 0.25f)] // animator speed
    [InlineData(1f, "Idle", 2f, true, 1f)]     // game time scale
    [InlineData(1f, "Once", 1f, true, 0.25f)]  // a 2 second state
    [InlineData(0f, "Idle", 1f, true, 0f)]     // speed 0 freezes
    [InlineData(1f, "Idle", 1f, false, 0f)]    // a disabled animator does not advance
    public void Time_advances_by_game_time_times_animator_speed_times_state_speed(float speed, string state, float timeScale, bool enabled, float expected)
    {
        var host = Rig.Host();
        var a = host.Anim();
        host.Step();
        // The explicit time 0 discards the frame stepped before, so only the eight frames below
        // count, also for Idle, which was already playing.
        a.Play(state, 0, 0f);
        a.speed = speed;
        a.Enabled = enabled;
        host.World.Time.TimeScale = timeScale;
        host.Step(8);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(state));
        Assert.Equal(expected, info.normalizedTime, 5);
    }

    [Fact]
    public void Play_switches_at_once_and_keeps_or_restarts_the_time_as_asked()
    {
        var host = Rig.Host();
        var a = host.Anim();
        host.Step(4);

        a.Play("Idle"); // already playing: keeps its time
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Idle", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);

        a.Play("Once");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.False(a.IsInTransition(0));
        host.Step(4);
        a.Play("Once");
        // Four frames of a 2 second state make 0.125: the switch above started Once from 0, and
        // this second Play left its time alone.
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Once", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // By id of the full path, on whichever layer has it.
        a.Play(Animator.StringToHash("Base.Fast"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Fast"));
        // HasState is a question, so a miss returns false and logs nothing, whereas Play with an
        // unknown name logs an error.
        Assert.True(a.HasState(0, Animator.StringToHash("Fast")));
        Assert.False(a.HasState(0, Animator.StringToHash("Nope")));
        Assert.Empty(host.ErrorLines());
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_its_last_pose_while_its_time_counts_on()
    {
        var host = Rig.Host();
        var a = host.Anim();
        a.Play("Once", 0, 0f);
        host.Step(48); // 3 seconds of a 2 second state
        // Only the pose is held at the end; the time runs on past 1, which lets exit times beyond
        // the end be reached.
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(Rig.BodyPose + new Vector3(0, 2, 0), host.Part("Body").LocalPosition);
    }

    // ---- cross-fades ----

    [Fact]
    public void During_a_cross_fade_the_old_state_is_current_and_the_new_one_next_until_it_completes()
    {
        var host = Rig.Host();
        var a = host.Anim();
        host.Step(4);
        a.CrossFadeInFixedTime("Once", 0.25f);

        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Once"));
        Assert.Equal(0f, a.GetNextAnimatorStateInfo(0).normalizedTime);

        // Both states advance during the fade. Two of its four frames bring Idle from 0.25 to
        // 0.375, and the 2 second Once to 0.125 / 2 = 0.0625.
        host.Step(2);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.5f, a.GetTransitionProgress(0));
        Assert.Equal(0.375f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0.0625f, a.GetNextAnimatorStateInfo(0).normalizedTime);

        host.Step(2);
        Assert.False(a.IsInTransition(0));
        var current = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(current.IsName("Once"));
        // Once keeps the time it gathered as the next state, four frames in all, and does not
        // restart when it becomes current.
        Assert.Equal(0.125f, current.normalizedTime);
        // With no fade running the next state is not valid and matches no name, so callers can ask
        // without checking first.
        Assert.False(a.GetNextAnimatorStateInfo(0).isValid);
        Assert.False(a.GetNextAnimatorStateInfo(0).IsName("Once"));
    }

    [Theory]
    [InlineData("fixed", 0.25f, 4)]
    [InlineData("normalised", 0.5f, 8)] // half of the 1 second state being left
    [InlineData("fixed", 0f, 0)]        // no fade: at once
    public void A_cross_fade_lasts_its_duration(string kind, float duration, int frames)
    {
        var host = Rig.Host();
        var a = host.Anim();
        host.Step();
        // The two calls measure duration differently: CrossFadeInFixedTime in seconds, CrossFade
        // as a share of the state being left. Leaving Once instead of Idle, 0.5 would last a full
        // second.
        if (kind == "fixed") a.CrossFadeInFixedTime("Once", duration, 0);
        else a.CrossFade("Once", duration, 0);
        // With 0 frames nothing is stepped, so the checks below require the switch to be complete
        // as soon as the call returns.
        if (frames > 0)
        {
            host.Step(frames - 1);
            Assert.True(a.IsInTransition(0));
            host.Step();
        }
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
    }

    [Fact]
    public void A_new_fade_during_a_fade_starts_from_the_pose_shown_and_a_repeated_one_changes_nothing()
    {
        var host = Rig.Host();
        var a = host.Anim();
        a.CrossFadeInFixedTime("Once", 1f, 0);
        host.Step(8);
        float before = host.Part("Body").LocalPosition.Y;
        Assert.Equal(1.25f, before, 4); // half of Idle at 0.5 (offset 0) and half of Once at 0.25 (offset 0.5)

        a.CrossFadeInFixedTime("Once", 1f, 0); // heading there already
        // A fade to the state already being faded to is ignored; a restart would set the progress
        // back to 0.
        Assert.Equal(0.5f, a.GetTransitionProgress(0));

        // Once becomes the current state although its own fade was only half done. Blending from
        // Once alone would drop Idle's share and lift Body from 1.25 to about 1.5 in one frame,
        // which the narrow range below rules out.
        a.CrossFadeInFixedTime("Empty", 1f, 0);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Empty"));
        host.Step();
        float after = host.Part("Body").LocalPosition.Y;
        Assert.InRange(after - before, -0.02f, 0.02f);

        // Playing the target without a time finishes the fade at once, keeping its time.
        float emptyTime = a.GetNextAnimatorStateInfo(0).normalizedTime;
        a.Play("Empty");
        Assert.False(a.IsInTransition(0));
        Assert.Equal(emptyTime, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Fading_to_the_playing_state_plays_it_again_from_the_offset()
    {
        var host = Rig.Host();
        var a = host.Anim();
        host.Step(8);
        // Unlike a repeated fade to the next state, a fade to the current one is carried out. Idle
        // then fills both places with separate times, the old at 0.5 and the new at the offset
        // 0.1.
        a.CrossFadeInFixedTime("Idle", 0.25f, 0, 0.1f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.1f, a.GetNextAnimatorStateInfo(0).normalizedTime);
        host.Step(4);
        // 0.1 has no exact binary form, hence the tolerance on 0.1 + 0.25.
        Assert.Equal(0.35f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }
}
