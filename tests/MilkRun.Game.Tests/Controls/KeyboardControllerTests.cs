/*
 * Drives a LevelScreen through its KeyboardController and checks which keys move the baby, by the
 * moves logged as queued and by where the baby ends up. AddKeyboard comes before Begin, so the
 * keyboard starts together with the level. PressKey submits a key going down and SubmitKeyHeld one
 * that is still down; both come before the Step that handles them, and a held key is submitted
 * again for each frame.
 */
using MilkRun.Engine;

namespace MilkRun.Game.Tests.Controls;

public class KeyboardControllerTests
{
    /// <summary>
    /// The last value counts "Up Arrow Pressed" lines: two up keys in one frame still give one
    /// line, and the other directions give none.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.UpArrow }, "UP", 1)]
    [InlineData(new[] { Key.W }, "UP", 1)]
    [InlineData(new[] { Key.GamepadUp, Key.UpArrow }, "UP", 1)]
    [InlineData(new[] { Key.DownArrow }, "DOWN", 0)]
    [InlineData(new[] { Key.S }, "DOWN", 0)]
    [InlineData(new[] { Key.A }, "LEFT", 0)]
    [InlineData(new[] { Key.GamepadLeft }, "LEFT", 0)]
    [InlineData(new[] { Key.D }, "RIGHT", 0)]
    [InlineData(new[] { Key.GamepadRight }, "RIGHT", 0)]
    [InlineData(new[] { Key.RightArrow, Key.UpArrow }, "UP", 1)]
    [InlineData(new[] { Key.LeftArrow, Key.DownArrow }, "DOWN", 0)]
    [InlineData(new[] { Key.RightArrow, Key.A }, "LEFT", 0)]
    public void A_key_going_down_moves_the_baby_and_of_several_only_the_first_in_up_down_left_right_order_acts(
        Key[] keys, string moved, int upLines)
    {
        var level = new LevelScreen();
        level.AddKeyboard();
        level.Begin();

        foreach (var k in keys)
            level.screen.host.PressKey(k);
        level.screen.host.Step();

        Assert.Equal([moved], level.QueuedMoves());
        Assert.Equal(upLines, level.screen.LogTexts().Count(l => l == "Up Arrow Pressed"));
    }

    [Fact]
    public void A_key_while_its_arrow_is_off_does_nothing_but_up_is_still_logged()
    {
        var level = new LevelScreen();
        level.AddKeyboard();
        level.Begin();
        level.screen.host.PressKey(Key.RightArrow);
        level.screen.host.Step();

        // The move to the right has just begun, so all arrows are off for this key and for the
        // next one.
        level.screen.host.PressKey(Key.UpArrow);
        level.screen.host.Step();
        level.screen.host.PressKey(Key.LeftArrow);
        level.screen.host.Step();

        Assert.Equal(["RIGHT"], level.QueuedMoves());
        Assert.Single(level.screen.LogTexts(), l => l == "Up Arrow Pressed");
    }

    /// <summary>
    /// The press adds a frame of its own: 40 held frames make 41, or 2.05 s × 1.6 = 3.28 squares,
    /// so a fourth move has been queued by the release.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // a tap: down for one frame
    [InlineData(3, 1)]   // down 0.2 s, released long before the baby is ready
    [InlineData(40, 4)]  // down 2.05 s: a new move each time the baby is ready
    public void A_held_key_keeps_the_baby_crawling_as_a_resting_finger_does_and_a_tap_moves_one_square(int heldFrames, int moves)
    {
        var level = new LevelScreen();
        level.AddKeyboard();
        level.Begin();
        level.screen.host.PressKey(Key.D);
        level.screen.host.Step();
        for (int i = 0; i < heldFrames; i++)
        {
            level.screen.host.Engine.Input.SubmitKeyHeld(Key.D);
            level.screen.host.Step();
        }
        // Three seconds without the key let the last move finish, so the baby stands on a whole
        // square.
        for (int i = 0; i < 60; i++)
            level.screen.host.Step();

        Assert.Equal(Enumerable.Repeat("RIGHT", moves), level.QueuedMoves());
        Assert.Equal(3f + moves, level.babyObject.transform.position.X, 3);
    }

    [Fact]
    public void A_key_already_held_when_the_level_starts_does_nothing_until_it_goes_down()
    {
        var level = new LevelScreen();
        level.AddKeyboard();
        level.Begin();
        // The baby is idle and the arrows are lit throughout, so only the missing key-down holds
        // the move back.
        for (int i = 0; i < 20; i++)
        {
            level.screen.host.Engine.Input.SubmitKeyHeld(Key.UpArrow);
            level.screen.host.Step();
        }

        Assert.Empty(level.QueuedMoves());
    }
}
