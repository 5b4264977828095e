using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Milk;

/// <summary>
/// The milk display of the level-select screen (a label and a bar) and the only place milk recharges: while the
/// screen is shown, each frame credits the whole minutes passed since the last recharge step.
/// </summary>
public class MilkController : Component
{
    /// <summary>Share of the capacity credited per whole minute.</summary>
    public float milkRechargeRate = 0.01f;

    /// <summary>The amount the label and the bar show.</summary>
    public float displayedMilk;

    /// <summary>Carries the display's text label.</summary>
    public SceneObject? _milkTextObject;

    /// <summary>The bar; its horizontal scale is the fill fraction.</summary>
    public SceneObject? _milkBarObject;

    public UIText? milkText;

    private static readonly TimeSpan RechargeStep = TimeSpan.FromMinutes(1);

    protected override void Start()
    {
        milkText = _milkTextObject!.GetComponent<UIText>();
        if (SaveData.milkData is null)
            SaveData.Load();
        displayedMilk = SaveData.milkData!.CurrentMilk;
        RedrawMilk();
    }

    /// <summary>The recharge step.</summary>
    protected override void Update()
    {
        var milk = SaveData.milkData!;
        var elapsed = Engine.Clock.Now - milk.lastMilkUpdate;
        // A mark in the future (the clock was set back) gives a negative span: nothing until it is passed.
        if (elapsed <= RechargeStep)
            return;
        // The seconds beyond the whole minutes are dropped.
        milk.lastMilkUpdate = Engine.Clock.Now;
        int minutes = (int)(elapsed.Ticks / RechargeStep.Ticks);
        milk.CurrentMilk = milk.CurrentMilk + milkRechargeRate * milk.MaxMilk * minutes;
        if (milk.CurrentMilk > milk.MaxMilk)
            milk.CurrentMilk = milk.MaxMilk;
        float rounded = MathF.Round(milk.CurrentMilk, MidpointRounding.ToEven);
        if (displayedMilk == rounded)
            return;
        displayedMilk = rounded;
        RedrawMilk();
        SaveData.Save();
    }

    /// <summary>Writes the shown amount and the capacity into the label and sets the bar's fill.</summary>
    public void RedrawMilk()
    {
        float max = SaveData.milkData!.MaxMilk;
        milkText!.text = "Milk (" + FloatText.Format(displayedMilk) + "/" + FloatText.Format(max) + ")";
        var scale = _milkBarObject!.transform.localScale;
        _milkBarObject.transform.localScale = new(displayedMilk / max, scale.Y, scale.Z);
    }

    /// <summary>Fills the milk to capacity and saves, whether or not a display is on screen.</summary>
    public static void FillMilk()
    {
        SaveData.Host?.Log.Info("Filling Milk");
        SaveData.milkData ??= new MilkData { MaxMilk = 100, CurrentMilk = 0, lastMilkUpdate = default };
        SaveData.milkData.CurrentMilk = SaveData.milkData.MaxMilk;
        SaveData.Save();
    }
}
