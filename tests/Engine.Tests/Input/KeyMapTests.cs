namespace Tamtiles.Engine.Tests.Input;

public class KeyMapTests
{
    [Fact]
    public void Keys_moved_one_after_another_stay_one_to_one_and_lose_no_key()
    {
        var map = new KeyMap();
        Assert.True(map.IsPlain);
        map.Assign(Key.R, Key.T);          // restart on T: T gives R, R gives what T gave
        map.Assign(Key.F, Key.R);          // fast-forward on R: R gives F, F gives what R gave (T)
        map.Assign(Key.W, Key.W);          // a key to itself changes nothing
        Assert.Equal((Key.R, Key.F, Key.T), (map.Seen(Key.T), map.Seen(Key.R), map.Seen(Key.F)));
        Assert.Equal((Key.T, Key.R, Key.F), (map.PressedFor(Key.R), map.PressedFor(Key.F), map.PressedFor(Key.T)));
        var seen = Enum.GetValues<Key>().Select(map.Seen).ToList();
        Assert.Equal(seen.Count, seen.Distinct().Count());
        foreach (var k in Enum.GetValues<Key>()) Assert.Equal(k, map.PressedFor(map.Seen(k)));
        map.Reset();
        Assert.True(map.IsPlain);
    }

    [Fact]
    public void A_live_key_is_seen_through_the_layout_and_a_new_layout_lets_held_keys_go()
    {
        var host = new HeadlessHost();
        var input = ScriptedInput.Attach(host.World);
        var keyboard = InputSystem.Of(host.World).Keyboard;
        var layout = new KeyMap();
        layout.Assign(Key.R, Key.T);
        keyboard.UseLayout(layout);
        input.PressKey(Key.T);
        host.Step();
        Assert.True(keyboard.IsDown(Key.R));
        Assert.False(keyboard.IsDown(Key.T));

        // Changed while T is held: nothing stays down under the old name when T comes up.
        keyboard.UseLayout(new KeyMap());
        host.Step();
        input.ReleaseKey(Key.T);
        host.Step();
        Assert.False(keyboard.IsDown(Key.R) || keyboard.IsDown(Key.T));

        // A replay writes what the game saw, past the layout.
        keyboard.UseLayout(layout);
        keyboard.SetKey(Key.T, true);
        host.Step();
        Assert.True(keyboard.IsDown(Key.T));
    }
}
