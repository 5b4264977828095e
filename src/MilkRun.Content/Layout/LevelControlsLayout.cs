using MilkRun.Engine;

namespace MilkRun.Content.Layout;

/// <summary>The level screen's controls (movement arrows, zoom buttons, drag zone, keyboard), shared by every level.</summary>
public static class LevelControlsLayout
{
    /// <summary>Adds the controls to a level scene whose "GameWorld", UI canvas and camera already exist.</summary>
    public static void AddTo(Scene scene, SceneObject gameWorld, SceneObject canvas, SceneObject levelCamera)
    {
    }
}
