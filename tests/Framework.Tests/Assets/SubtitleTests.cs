/*
 * Checks which text a subtitle asset picks for the device language, which index sequences RyOrder
 * hands out, and what a subtitle track writes to a label. The asset tests load JSON into a host
 * held in memory. The order tests call NextIndex directly and carry its index and flags from call
 * to call by reference. The track test builds a scene and moves the player's time to look at
 * single moments.
 */
using Tamtiles.Engine;

namespace Tamtiles.Framework.Tests.Assets;

public class SubtitleTests
{
    /// <summary>
    /// The color ends in 80, an alpha of 128/255 or about 0.5, which the track test relies on.
    /// German stands first, so a fallback to the first entry gives Hallo.
    /// </summary>
    private const string TwoLanguages = """
        { "type": "RySubtitleAsset", "m_Color": "#FFCC0080",
          "m_Localization": [ { "m_Language": "German", "m_Text": "Hallo" }, { "m_Language": "French", "m_Text": "Bonjour" } ] }
        """;

    [Theory]
    [InlineData("fr", "Bonjour")]
    [InlineData("fr-CA", "Bonjour")]
    [InlineData("de", "Hallo")]
    [InlineData("en", "Hallo")] // neither is the device's: the first entry
    [InlineData("xx", "Hallo")]
    public void The_device_language_is_shown_else_the_first_entry(string device, string text)
    {
        var host = Hosts.Memory();
        host.World.Device.Language = device;
        Assert.Equal(text, host.Asset<RySubtitleAsset>(TwoLanguages).GetLocalization());
    }

    [Fact]
    public void A_subtitle_without_entries_has_no_text()
    {
        var host = Hosts.Memory();
        Assert.Equal("", host.Asset<RySubtitleAsset>("""{ "type": "RySubtitleAsset" }""").GetLocalization());
    }

    /// <summary>
    /// Seven calls with a count of 3 run past the end: LOOP returns to 0, LAST stays on 2, and ONCE
    /// counts on to 6, beyond the valid indices. An undefined pattern gives -1.
    /// </summary>
    [Theory]
    [InlineData(RyOrder.Pattern.CONSECUTIVE_LOOP, 3, "0 1 2 0 1 2 0")]
    [InlineData(RyOrder.Pattern.CONSECUTIVE_ONCE, 3, "0 1 2 3 4 5 6")]
    [InlineData(RyOrder.Pattern.CONSECUTIVE_LAST, 3, "0 1 2 2 2 2 2")]
    [InlineData(RyOrder.Pattern.RANDOM_ANY, 1, "0 0 0 0 0 0 0")]
    [InlineData((RyOrder.Pattern)9, 3, "-1 -1 -1 -1 -1 -1 -1")]
    public void Order_patterns_give_their_sequences(RyOrder.Pattern pattern, int count, string expected)
    {
        var random = new RandomSource(7);
        int index = 0, flags = 0;
        var got = Enumerable.Range(0, 7).Select(_ => RyOrder.NextIndex(random, pattern, ref index, ref flags, count));
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_once_gives_each_index_once_then_minus_one_and_unique_starts_again(int seed)
    {
        var random = new RandomSource(seed);
        int index = 0, flags = 0;
        // ToArray makes the five draws happen here, before index and flags are reset below.
        var once = Enumerable.Range(0, 5).Select(_ => RyOrder.NextIndex(random, RyOrder.Pattern.RANDOM_ONCE, ref index, ref flags, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, once[..3].Order());
        Assert.Equal(new[] { -1, -1 }, once[3..]);

        index = flags = 0;
        var unique = Enumerable.Range(0, 6).Select(_ => RyOrder.NextIndex(random, RyOrder.Pattern.RANDOM_UNIQUE, ref index, ref flags, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, unique[..3].Order());
        Assert.Equal(new[] { 0, 1, 2 }, unique[3..].Order());
    }

    [Fact]
    public void The_subtitle_track_shows_the_weighted_clip_faded_and_clears_between_clips()
    {
        var host = Hosts.Scene("""
            { "objects": [
              { "id": "label", "name": "Label", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText", "m_Text": "before" } ] },
              { "name": "Director", "components": [ { "type": "TimelinePlayer", "m_Timeline": "timelines/t.json",
                  "m_Bindings": [ { "m_Track": "Subtitles", "m_Target": "label" } ] } ] } ] }
            """, ("assets/hello.json", TwoLanguages), ("timelines/t.json", """
            { "type": "TimelineAsset", "m_Duration": 4, "m_Tracks": [ { "type": "RyTimelineSubtitleTrack", "m_Name": "Subtitles",
                "m_Clips": [ { "m_Start": 1, "m_Duration": 1, "m_EaseIn": 0.5, "m_Asset": "assets/hello.json" }, { "m_Start": 2.5, "m_Duration": 1 } ] } ] }
            """));
        host.World.Device.Language = "fr";
        var label = host.World.Find<ScreenText>()!;
        var player = host.World.Find<TimelinePlayer>()!;
        player.Play();
        // Time 0 lies before the first clip, yet the label's own "before" is gone: the track
        // clears the text where no clip is active.
        Assert.Equal("", label.text);
        // 0.25 into an ease-in of 0.5 gives a weight of 0.5, so the alpha is about 0.5 * 0.5 =
        // 0.25.
        player.time = 1.25;
        Assert.Equal("Bonjour", label.text);
        Assert.Equal(0.25f, label.color.A, 2); // the asset's half alpha times the half-way weight
        player.time = 2.2;
        Assert.Equal("", label.text);
        // Going back inside the first clip comes first, so that the jump to 3 goes straight from
        // one clip into the other.
        player.time = 1.8;
        player.time = 3; // a clip without an asset shows nothing
        Assert.Equal("", label.text);
        Assert.True(!host.Recorder.Errors.Any(), host.Errors());
    }
}
