namespace MilkRun.Game.Controls;

/// <summary>Named groups of screen buttons that are switched on and off together.</summary>
public enum ButtonSets
{
    LEVEL_SELECT_MAIN = 0,
    LEVEL_SELECT_WORLD1 = 1,
    LEVEL_SELECT_WORLD2 = 2,
    LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP = 3,
    LEVEL_SELECT_CONFIRM_MILK_POPUP = 4,
    PLAYER_MOVE_BUTTONS = 5,
    GAME_MENU_POPUP_BUTTONS = 6,
    GAME_MENU_BUTTON = 7,
    GAME_VICTORY_BUTTONS = 8,
    GAME_FAILURE_BUTTONS = 9,
    GAME_OTHER_BUTTONS = 10,
    ERROR_BUTTON = 11,
    INTRO_LOGIN_POPUP = 12,
    INTRO_MAIN = 13,
}
