using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelSelect;

/// <summary>
/// A level's button on the level-select screen: shows the best time and the stars earned, and starts the level
/// when there is milk enough for it.
/// </summary>
public class LevelSelectButton : MobileButton
{
    /// <summary>The level's number: the key of its saved record.</summary>
    public int _levelIndex;

    /// <summary>The scene the button loads.</summary>
    public string _levelName = "";

    /// <summary>Milk it costs to start the level.</summary>
    public float _milkRequired;

    /// <summary>Time limit of the first star, seconds.</summary>
    public float _1StarTime;
    public SceneObject? _1StarGrey;
    public SceneObject? _1StarYellow;
    public float _2StarTime;
    public SceneObject? _2StarGrey;
    public SceneObject? _2StarYellow;
    public float _3StarTime;
    public SceneObject? _3StarGrey;
    public SceneObject? _3StarYellow;

    /// <summary>Carries the label with the best time.</summary>
    public SceneObject? _highScore;

    /// <summary>Carries the <see cref="LevelSelectController"/>.</summary>
    public SceneObject? _levelSelectController;

    protected override void Start()
    {
        base.Start();
        Log.Info("Loading level data for " + _levelIndex);
        if (!SaveData.levels.TryGetValue(_levelIndex, out var record))
            return;
        float t = record.BestTime;
        var label = _highScore!.GetComponent<UIText>()!;
        if (t > 0)
        {
            Log.Info("high Score for " + _levelIndex + " is " + FloatText.Format(t));
            ShowStar(t <= _1StarTime, _1StarGrey!, _1StarYellow!);
            ShowStar(t <= _2StarTime, _2StarGrey!, _2StarYellow!);
            ShowStar(t <= _3StarTime, _3StarGrey!, _3StarYellow!);
            label.text = WholeSeconds(t);
        }
        else
        {
            label.text = "";
        }
    }

    /// <summary>A time in whole seconds, halves to the even neighbour, followed by "s".</summary>
    public static string WholeSeconds(float seconds) =>
        FloatText.Format(MathF.Round(seconds, MidpointRounding.ToEven)) + "s";

    private static void ShowStar(bool earned, SceneObject grey, SceneObject yellow)
    {
        grey.SetActive(!earned);
        yellow.SetActive(earned);
    }

    public override void ActivateHeldDown() { }

    /// <summary>Pays the level's milk, saves and loads the level; or opens the not-enough-milk popup.</summary>
    public override void ActivateButton()
    {
        Log.Info("Level Selected " + _levelName);
        var controller = _levelSelectController!.GetComponent<LevelSelectController>()!;
        var milk = SaveData.milkData!;
        if (_milkRequired > milk.CurrentMilk)
        {
            controller.ShowNotEnoughMilkPopup();
            StayInactiveUnderPopup();
            return;
        }
        controller.ShowLoadingScreen();
        milk.CurrentMilk -= _milkRequired;
        Log.Info("Removing milk for level, new milk is " + FloatText.Format(milk.CurrentMilk));
        SaveData.Save();
        Engine.LoadScene(_levelName);
    }
}
