/*
 * Presses keys and pad buttons on a headless host, then checks which button holds the focus or
 * what the press set off. The table-driven tests name a screen, get it from Screen in the state a
 * player finds it, play a string of keys with Press, and read the result from Focused, the scene
 * name, the log or a popup's visibility. Tests of the level's own popups use OutcomeLevel instead,
 * where a win can be forced and the baby killed on demand. SaveData is static and used by game and
 * tests alike, so the class belongs to a collection whose tests xUnit runs one after another.
 */
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Saves;
using MilkRun.Content.Recordings;
using MilkRun.Game.Sound;

namespace MilkRun.Content.Tests.Screens;

/// <summary>Every screen and popup by the keyboard and the pad: where the focus starts, where keys take it, what presses do.</summary>
[Collection("SaveData")]
public class KeyboardFocusTests
{
    /// <summary>
    /// Gives the name of the focused button's object, or null when nothing has the focus, which is
    /// the normal state while a level is being played.
    /// </summary>
    private static string? Focused(Scene scene) => scene.focus.focused?.gameObject.name;

    private static void Press(Engine.Hosting.HeadlessHost host, string keys) => ScreenHost.Press(host, keys);

    /// <summary>The screens as a player meets them, ready for keys.</summary>
    private static ScreenHost Screen(string which) => ScreenHost.AsMet(which);

    /// <summary>
    /// Each row starts on a newly opened screen, so its keys count from that screen's first focus;
    /// an empty string checks that starting point itself. Tab follows reading order and wraps: on
    /// the intro two Tabs from StartButton reach QuitButton, and one Tab with Shift reaches it
    /// backwards. An arrow with no button in its direction leaves the focus where it is, as in "D
    /// D" on the level select, where the second D stays on Level2Button.
    /// </summary>
    [Theory]
    // screen, keys pressed one frame each ("A+B" together), the focused button after them
    [InlineData("intro", "", "StartButton")]
    [InlineData("intro", "DownArrow", "LoginButton")]
    [InlineData("intro", "S W", "StartButton")]
    [InlineData("intro", "Tab Tab", "QuitButton")]
    [InlineData("intro", "Tab+Shift", "QuitButton")]
    [InlineData("intro", "GamepadDown GamepadRight", "QuitButton")]
    [InlineData("intro popup", "", "ContinueButton")]
    [InlineData("intro popup", "RightArrow", "BackToLoginButton")]
    [InlineData("intro popup", "RightArrow UpArrow", "BackToLoginButton")] // the screen under the popup is out of reach
    [InlineData("intro popup", "Escape", "StartButton")] // back to sign-in: the popup closes and gives the focus back
    [InlineData("level select", "", "Level1Button")]
    [InlineData("level select", "RightArrow", "Level2Button")]
    [InlineData("level select", "D D", "Level2Button")] // world 1 has two levels here: right stays in the row
    [InlineData("level select", "DownArrow", "FreeMilkButton")]
    [InlineData("level select", "UpArrow", "SettingsButton")] // up reaches the top bar
    [InlineData("level select", "UpArrow RightArrow RightArrow RightArrow", "QuitButton")]
    [InlineData("level select", "Tab", "Level2Button")]
    [InlineData("level select", "Tab Tab", "MyLevelsButton")] // the bottom row in reading order: my levels, shared levels, free milk, the editor
    [InlineData("level select", "Tab Tab Tab", "SharedLevelsButton")]
    [InlineData("level select", "DownArrow LeftArrow", "SharedLevelsButton")]
    [InlineData("level select", "Tab+Shift", "QuitButton")]
    [InlineData("level select, level 1 perfect", "", "Level2Button")]
    [InlineData("level select, world 2", "", "Level6Button")]
    [InlineData("level select, world 2", "UpArrow", "SettingsButton")]
    [InlineData("level select, world 2", "UpArrow LeftArrow", "PreviousWorldButton")]
    [InlineData("no milk popup", "", "PopupFreeMilkButton")]
    [InlineData("no milk popup", "RightArrow", "CloseNotEnoughMilkButton")]
    [InlineData("no milk popup", "Escape", "Level1Button")]
    [InlineData("free milk popup", "", "WatchAdvertButton")]
    [InlineData("free milk popup", "Escape", "FreeMilkButton")]
    [InlineData("quit question", "", "StayButton")]
    [InlineData("quit question", "RightArrow", "QuitGameButton")]
    [InlineData("quit question", "Escape", "Level1Button")]
    [InlineData("quit question", "Return", "Level1Button")]
    [InlineData("error screen", "", "ErrorButton")]
    [InlineData("error screen", "LeftArrow Tab", "ErrorButton")]
    public void Keys_move_the_focus_on_every_screen(string which, string keys, string expected)
    {
        using var screen = Screen(which);
        Press(screen.host, keys);
        Assert.Equal(expected, Focused(screen.Scene));
    }

    /// <summary>
    /// The outcome's first word picks the check and the rest is its argument: "scene L1" compares
    /// the scene name, "log ..." looks for a log line, "shown" and "hidden" look at a popup, and
    /// "quit" at the engine's quit request. The intro rows show that Return depends on whether the
    /// focus has moved: untouched, it goes on to LevelSelect, but after DownArrow and UpArrow the
    /// same StartButton is pressed as a button and opens NoLoginPopup.
    /// </summary>
    [Theory]
    // screen, keys, what happened
    [InlineData("intro", "Return", "scene LevelSelect")] // the intro's own rule: Return and Space lead on
    [InlineData("intro", "Space", "scene LevelSelect")]
    [InlineData("intro", "DownArrow Space", "log Login Button Clicked")] // once the focus is moved, they press it
    [InlineData("intro", "DownArrow Return", "log Login Button Clicked")]
    [InlineData("intro", "DownArrow GamepadSouth", "log Login Button Clicked")]
    [InlineData("intro", "Tab Tab Return", "quit")] // Quit, the last in reading order
    [InlineData("intro", "DownArrow UpArrow Return", "shown NoLoginPopup")] // Play pressed as a button: not signed in, it asks first
    [InlineData("intro", "Escape", "shown QuitPopup")]
    [InlineData("intro", "Escape Return", "hidden QuitPopup")] // Stay is the focused answer
    [InlineData("intro", "Escape Escape", "hidden QuitPopup")]
    [InlineData("intro", "Escape RightArrow Return", "quit")]
    [InlineData("intro", "Escape Escape Return", "scene LevelSelect")] // back on the intro, the focus unmoved: Return leads on
    [InlineData("my levels", "Escape", "scene LevelSelect")]
    [InlineData("intro popup", "GamepadSouth", "scene LevelSelect")]
    [InlineData("level select", "Return", "scene L1")]
    [InlineData("level select", "RightArrow Space", "scene L2")]
    [InlineData("level select", "GamepadSouth", "scene L1")]
    [InlineData("level select", "Tab Tab Tab Return", "scene SharedLevels")]
    [InlineData("no milk popup", "RightArrow Return", "hidden NotEnoughMilkPopup")]
    [InlineData("no milk popup", "GamepadEast", "hidden NotEnoughMilkPopup")]
    [InlineData("no milk popup", "Return", "shown FreeMilkPopup")]
    [InlineData("quit question", "RightArrow Return", "quit")]
    [InlineData("quit question", "GamepadEast", "hidden QuitPopup")]
    [InlineData("error screen", "Escape", "log LevelSelectController.Start()")]
    public void Presses_work_the_focused_button_through_its_click_and_escape_goes_back(string which, string keys, string outcome)
    {
        using var screen = Screen(which);
        // Counted before the keys are pressed, because leaving the error screen loads LevelSelect
        // again: the scene name stays the same, and only one more start line in the log tells the
        // reload from nothing happening.
        int starts = screen.Log.Count(l => l == "LevelSelectController.Start()");
        string sceneBefore = screen.SceneName;
        Press(screen.host, keys);
        screen.host.Step(); // a scene asked for in the last frame has started
        // Splits at the first space only, so "log Login Button Clicked" gives "log" and "Login
        // Button Clicked"; "quit" has no space and gets an empty argument.
        var (kind, what) = (outcome.Split(' ')[0], outcome.Contains(' ') ? outcome[(outcome.IndexOf(' ') + 1)..] : "");
        switch (kind)
        {
            case "scene":
                Assert.Equal(what, screen.SceneName);
                break;
            // Has to stand before the general "log" case: this line is in the log from the first
            // start already, so finding it would prove nothing, and the count must rise by exactly
            // one.
            case "log" when what == "LevelSelectController.Start()":
                Assert.Equal(starts + 1, screen.Log.Count(l => l == what));
                break;
            case "log":
                Assert.Contains(what, screen.Log);
                break;
            // The scene must be the one from before the keys, so a popup that is gone because its
            // whole screen was left does not count as closed.
            case "hidden":
                Assert.Equal(sceneBefore, screen.SceneName);
                Assert.False(screen.Object(what).activeSelf);
                break;
            case "shown":
                Assert.Equal(sceneBefore, screen.SceneName);
                Assert.True(screen.Object(what).activeSelf);
                break;
            case "quit":
                Assert.True(screen.host.Engine.QuitRequested);
                break;
            // A misspelt outcome in the table fails its row here instead of passing unchecked.
            default:
                throw new ArgumentException(outcome);
        }
    }

    /// <summary>
    /// While the question is open Level1Button is inactive, so a tap on it leaves the scene at
    /// LevelSelect. Escape has to undo both halves, hiding the popup and making the button active
    /// again, and must not count as a wish to quit.
    /// </summary>
    [Fact]
    public void The_quit_question_keeps_touches_off_the_levels_under_it_and_gives_them_back()
    {
        using var screen = Screen("quit question");
        Assert.True(screen.Object("QuitPopup").activeSelf);
        Assert.False(screen.Component<LevelSelectButton>("Level1Button").isButtonActive);
        screen.Tap("Level1Button");
        Assert.Equal("LevelSelect", screen.SceneName);
        Press(screen.host, "Escape");
        Assert.False(screen.Object("QuitPopup").activeSelf);
        Assert.True(screen.Component<LevelSelectButton>("Level1Button").isButtonActive);
        Assert.False(screen.host.Engine.QuitRequested);
    }

    /// <summary>
    /// The same key is pressed on both sides of Settle. Before it the level buttons are still
    /// waiting to become active, and a question opened then would have them come alive beneath it;
    /// after it Escape opens the question as usual.
    /// </summary>
    [Fact]
    public void Escape_before_the_level_select_s_buttons_come_alive_asks_nothing_so_they_never_come_alive_under_the_question()
    {
        // Opened by hand rather than through Screen, which hands over a screen that is already
        // past its start-up wait.
        using var screen = new ScreenHost();
        screen.Saved(50);
        screen.Open("LevelSelect");
        Press(screen.host, "Escape");
        Assert.False(screen.Object("QuitPopup").activeSelf);
        screen.Settle();
        Press(screen.host, "Escape");
        Assert.True(screen.Object("QuitPopup").activeSelf);
    }

    /// <summary>
    /// LeftArrow is what tells the two rows apart. With 100 milk it moves from Continue to
    /// PopupRestartButton; with 0 there is no restart button to go to, so the focus stays on
    /// LevelCompleteButton.
    /// </summary>
    [Theory]
    [InlineData(100f, "PopupRestartButton", "LevelCompleteButton")]
    [InlineData(0f, "LevelCompleteButton", "LevelCompleteButton")] // no milk for a replay: only Continue is offered
    public void The_win_popup_starts_on_continue(float milk, string left, string start)
    {
        using var level = new OutcomeLevel(milk: milk);
        level.Win(25f);
        level.level.host.Step();
        Assert.Equal(start, Focused(level.Scene));
        Press(level.level.host, "LeftArrow");
        Assert.Equal(left, Focused(level.Scene));
    }

    /// <summary>
    /// Each of these keys must do the whole of what Continue does: store the 25 s as the best time
    /// of level 4, log "Level Complete" and go back to LevelSelect. Escape is among them, so
    /// backing out of a win does not lose it.
    /// </summary>
    [Theory]
    [InlineData("Return")]
    [InlineData("Space")]
    [InlineData("GamepadSouth")]
    [InlineData("Escape")]
    public void The_win_popup_s_return_saves_the_result_as_continue_does(string key)
    {
        using var level = new OutcomeLevel();
        level.Win(25f);
        level.level.host.Step();
        Press(level.level.host, key);
        Assert.True(SaveData.levels.TryGetValue(4, out var record));
        Assert.Equal(25f, record!.BestTime);
        Assert.Contains("Level Complete", level.Log);
        Assert.Equal("LevelSelect", level.level.host.Engine.ActiveSceneName);
    }

    /// <summary>
    /// The focus starts on the answer the player can afford, and Return then proves that the
    /// focused button is the one that acts. A replay needs 10 milk here: 100 starts on restart and
    /// logs "Restart Level", while 5 starts on exit and logs "Exit Level".
    /// </summary>
    [Theory]
    [InlineData(100f, "DefeatRestartButton")]
    [InlineData(5f, "DefeatExitButton")]
    public void The_defeat_panel_starts_on_try_again_or_on_leaving_when_milk_is_short(float milk, string start)
    {
        using var level = new OutcomeLevel(milk: milk);
        level.level.Baby.Kill();
        level.level.host.Step();
        Assert.Equal(start, Focused(level.Scene));
        Press(level.level.host, "Return");
        Assert.Contains(milk >= 10 ? "Restart Level" : "Exit Level", level.Log);
    }

    /// <summary>
    /// Walks the menu's buttons by arrow key, then checks that none of those arrows reached the
    /// baby. The focus is null before the menu opens and must be null again once it is closed, or
    /// the next arrows would go to buttons instead of the game.
    /// </summary>
    [Fact]
    public void The_menu_takes_the_keys_while_it_is_open_and_the_baby_does_not_move()
    {
        using var level = new OutcomeLevel();
        var baby = level.level.BabySquare;
        Assert.Null(Focused(level.Scene)); // during play the keys are the baby's
        Press(level.level.host, "Escape");
        Assert.True(level.Shown("MenuPopup"));
        Assert.Equal("MenuRestartButton", Focused(level.Scene));
        Press(level.level.host, "DownArrow");
        Assert.Equal("MenuExitButton", Focused(level.Scene));
        Press(level.level.host, "DownArrow");
        Assert.Equal("EffectsButton", Focused(level.Scene));
        Press(level.level.host, "RightArrow");
        Assert.Equal("GhostButton", Focused(level.Scene));
        Press(level.level.host, "LeftArrow");
        Assert.Equal("EffectsButton", Focused(level.Scene));
        // Read first and compared negated, so the test holds whichever way the preference starts.
        bool effects = SaveData.preferences!.effectsOn;
        Press(level.level.host, "Return");
        Assert.Equal(!effects, SaveData.preferences!.effectsOn);
        Press(level.level.host, "Escape");
        Assert.False(level.Shown("MenuPopup"));
        // Thirty frames of play give a move queued by the menu's arrows time to show before the
        // square is compared with the one from the start.
        level.level.host.Step(30);
        Assert.Equal(baby, level.level.BabySquare);
        Assert.Null(Focused(level.Scene));
    }

    /// <summary>
    /// The preference changes after the level has been built, so images set up at build time would
    /// be out of date. One step after Escape the off image must already be showing, or the player
    /// would see the wrong state for a frame.
    /// </summary>
    [Fact]
    public void The_menu_s_switches_show_their_saved_state_in_the_first_frame_the_menu_is_drawn()
    {
        using var level = new OutcomeLevel();
        SaveData.preferences!.musicOn = false;
        SaveData.Save();
        level.level.host.PressKey(Key.Escape);
        level.level.host.Step();
        // Drawn after this frame, before the switches' own start step has run.
        var music = level.Button<MusicButton>("MusicButton");
        Assert.False(music._buttonOnImage!.activeSelf);
        Assert.True(music._buttonOffImage!.activeSelf);
        var effects = level.Button<MenuEffectsButton>("EffectsButton");
        // Unequal means that exactly one of the two images is visible, whatever the saved
        // preference is; the ghost switches below get the same check, hidden ones included.
        Assert.NotEqual(effects._buttonOnImage!.activeSelf, effects._buttonOffImage!.activeSelf);
        foreach (var ghost in level.Object("MenuPopup").GetComponentsInChildren<GhostButton>(includeHidden: true))
            Assert.NotEqual(ghost._buttonOnImage!.activeSelf, ghost._buttonOffImage!.activeSelf);
    }

    /// <summary>
    /// Unlike the table rows for the level select's error screen, this one belongs to a running
    /// level: its focused button is ErrorExitButton, and Escape leaves the level rather than
    /// reloading a screen.
    /// </summary>
    [Fact]
    public void The_level_s_error_screen_takes_the_focus_and_escape_leaves()
    {
        using var level = new OutcomeLevel();
        level.World.ShowError("broken");
        level.level.host.Step();
        Assert.Equal("ErrorExitButton", Focused(level.Scene));
        Press(level.level.host, "Escape");
        Assert.Contains("Exit Level", level.Log);
    }

    /// <summary>
    /// The note appears only when Continue would store the time: outside practice, and with no
    /// record yet or a strictly slower one. A win of 25 s against a record of 30 shows it; against
    /// 20 or an equal 25 it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(null, 25f, false, true)]   // a first win: Continue would keep it
    [InlineData(30f, 25f, false, true)]    // faster than the record
    [InlineData(20f, 25f, false, false)]   // slower: nothing to keep
    [InlineData(25f, 25f, false, false)]   // equal: not kept either
    [InlineData(null, 25f, true, false)]   // practice: Continue keeps nothing either
    [InlineData(30f, 25f, true, false)]
    public void The_win_popup_says_by_replay_that_a_win_continue_would_keep_is_not_kept_by_replaying(float? best, float time, bool practice, bool shown)
    {
        using var level = new OutcomeLevel();
        level.World._isPractice = practice;
        // A null best skips this, so the level has no stored record, which is a different case
        // from a record with a time of 0.
        if (best is { } again)
            OutcomeLevel.SetStoredRecord(4, again);
        level.Win(time);
        Assert.Equal(shown, level.Shown("ReplayNote"));
        // The text is compared even in the rows where the note is hidden, and the next line pins
        // the wording itself, so changing the constant fails here too.
        Assert.Equal(EndGamePopup.REPLAY_NOTE_TEXT, level.Text("ReplayNote"));
        Assert.Equal("Replay won't keep this time", EndGamePopup.REPLAY_NOTE_TEXT);
    }

    /// <summary>
    /// Separates a key that is held from one that is pressed. RightArrow goes down before the scene
    /// is reloaded and is then reported as held for 30 frames; the baby must neither move nor have
    /// a move queued, since the press belonged to the scene that was left.
    /// </summary>
    [Fact]
    public void A_key_held_down_across_the_load_of_a_level_does_nothing_there_until_it_is_pressed_again()
    {
        using var level = new OutcomeLevel();
        var host = level.level.host;
        host.PressKey(Key.RightArrow);
        host.Engine.LoadScene(host.Engine.ActiveSceneName);
        host.Step();
        host.Step();
        // Read only after the reload and two steps, so the comparison is with the new level's
        // starting square.
        var start = level.level.BabySquare;
        for (int i = 0; i < 30; i++)
        {
            host.Engine.Input.SubmitKeyHeld(Key.RightArrow);
            host.Step();
        }
        Assert.Equal(start, level.level.BabySquare);
        Assert.Empty(level.level.Baby.queuedMoveActions);

        // A frame without the key counts as letting it go. The press after it is a new one and
        // queues exactly one move.
        host.Step();
        host.PressKey(Key.RightArrow);
        host.Step();
        Assert.Single(level.level.Baby.queuedMoveActions);
    }
}
