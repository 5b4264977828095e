/*
 * Runs the level's button controller in a LevelScreen and checks when the four arrows are active,
 * which alpha they show and which moves reach the baby. Each test builds its own level, lets Begin
 * start it, then sends touches or calls DisableSet and steps frames; moves are read back from the
 * log. The frame counts rest on the 0.05 s frame and on LevelScreen.BabySpeed, so changing either
 * shifts them.
 */
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class GameLevelControllerTests
{
    [Fact]
    public void Pressing_an_arrow_dims_all_four_until_the_last_move_is_nearly_done()
    {
        var level = new LevelScreen().Begin();
        Assert.All(level.Arrows, a => Assert.Equal(GameLevelController.ARROW_ALPHA_ACTIVE, LevelScreen.Alpha(a)));

        level.Touch(0, TouchPhase.Began, LevelScreen.RightAt);

        Assert.Equal(["RIGHT"], level.QueuedMoves());
        Assert.All(level.Arrows, a => Assert.False(a.isButtonActive));
        // Arrows lists up, down, left, right, so the last value belongs to the pressed arrow,
        // which keeps a slightly higher alpha than the other three.
        Assert.Equal([0.1f, 0.1f, 0.1f, 0.15f], level.Arrows.Select(LevelScreen.Alpha));
        var image = level.right.GetComponent<UIImage>()!;
        // Dimming changes alpha alone; the red, green and blue set by LevelScreen survive.
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));

        // After the move's 12th frame 0.04 of the square is left: the controller, which updates before the baby,
        // lights the arrows in the next frame although the move is not over yet.
        level.screen.host.Step(11);
        // The touch's own frame was the move's first, so this is the end of the 12th: 12 × 0.08 =
        // 0.96 of the square.
        Assert.False(level.left.isButtonActive);
        level.screen.host.Step();
        Assert.All(level.Arrows, a => Assert.True(a.isButtonActive));
        Assert.All(level.Arrows, a => Assert.Equal(0.3f, LevelScreen.Alpha(a)));
    }

    [Fact]
    public void Tapping_an_arrow_while_the_baby_crawls_queues_nothing()
    {
        var level = new LevelScreen().Begin();
        level.Touch(0, TouchPhase.Began, LevelScreen.RightAt);
        level.Touch(0, TouchPhase.Ended, LevelScreen.RightAt);
        level.screen.host.StepSeconds(0.3f);

        level.Touch(1, TouchPhase.Began, LevelScreen.RightAt);   // active again after 0.2 s, but the baby is busy
        level.Touch(1, TouchPhase.Ended, LevelScreen.RightAt);
        level.Touch(2, TouchPhase.Began, LevelScreen.UpAt);      // still dimmed

        // About 11 frames of the first move have run here, short of the one that lights the
        // arrows. Stepping further could let a kept tap act, as TapHoldTests shows.
        Assert.Equal(["RIGHT"], level.QueuedMoves());
        Assert.Contains(level.screen.LogTexts(), l => l.StartsWith("Button Up(", StringComparison.Ordinal) && l.Contains(") not clicked at "));
    }

    [Fact]
    public void A_resting_finger_walks_the_baby_square_after_square_until_it_moves()
    {
        var level = new LevelScreen().Begin();
        level.Touch(0, TouchPhase.Began, LevelScreen.RightAt);
        for (int i = 0; i < 40; i++)
            level.Touch(0, TouchPhase.Stationary, LevelScreen.RightAt);

        // 2.05 s at 1.6 squares a second with no stop between the moves.
        Assert.Equal(["RIGHT", "RIGHT", "RIGHT", "RIGHT"], level.QueuedMoves());
        // 2.05 s × 1.6 = 3.28 squares from x = 3, so the fourth move is under way at about 6.28.
        Assert.True(level.babyObject.position.X > 6f);

        // The finger shifts by one pixel and stays on the arrow, but a moving finger does not
        // count as resting. The 30 frames are ample for the fourth move to finish at x = 7.
        for (int i = 0; i < 30; i++)
            level.screen.Touch(0, TouchPhase.Moved, LevelScreen.RightAt.X + (i % 2), LevelScreen.RightAt.Y);

        Assert.Equal(4, level.QueuedMoves().Count);
        Assert.Empty(level.baby.queuedMoveActions);
        Assert.Equal(new System.Numerics.Vector3(7, 3, 0), level.babyObject.position);
    }

    [Theory]
    [InlineData(true, 0.1f)]
    [InlineData(false, 0.3f)]
    public void Only_the_level_pair_recolours_the_arrows(bool levelPair, float alphaAfterDisable)
    {
        var level = new LevelScreen().Begin();

        // The static type decides which DisableSet runs: called through the base type, the arrows
        // go inactive but keep the lit alpha of 0.3.
        if (levelPair)
            level.controller.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        else
            ((MobileButtonController)level.controller).DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);

        Assert.All(level.Arrows, a => Assert.False(a.isButtonActive));
        Assert.All(level.Arrows, a => Assert.Equal(alphaAfterDisable, LevelScreen.Alpha(a)));
    }

    [Fact]
    public void Arrows_switched_off_by_the_menu_come_back_in_the_next_frame_the_baby_is_ready()
    {
        var level = new LevelScreen().Begin();
        MobileButtonController asMenuSeesIt = level.controller;
        asMenuSeesIt.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        asMenuSeesIt.DisableSet(ButtonSets.GAME_OTHER_BUTTONS);

        // No move is under way, so the baby is ready and a single frame is enough.
        level.screen.host.Step();

        Assert.All(level.Arrows, a => Assert.True(a.isButtonActive));
    }

    [Fact]
    public void Every_button_registered_before_the_level_controller_starts_is_active()
    {
        var level = new LevelScreen();
        // Cleared before Begin, so the true seen afterwards must come from the start-up frame.
        level.up.isButtonActive = false;
        level.Begin();
        Assert.True(level.up.isButtonActive);
        Assert.Same(level.baby, level.controller.babyController);
    }
}
