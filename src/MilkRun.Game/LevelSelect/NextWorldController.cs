using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelSelect;

/// <summary>
/// A world's star summary: lights one image per star earned on the world's levels, and unlocks the next world
/// once every image is lit.
/// </summary>
public class NextWorldController : Component
{
    /// <summary>The summary's lit star images, in the order they light up.</summary>
    public List<SceneObject> _yellowStars = new();

    /// <summary>The world's level buttons whose stars count.</summary>
    public List<SceneObject> _linkedLevels = new();

    /// <summary>Shown while the next world is locked.</summary>
    public SceneObject? _nextWorldBlockedImage;

    /// <summary>The button to the next world, shown once it is unlocked.</summary>
    public SceneObject? _nextWorldEnabledButton;

    protected override void Start()
    {
        int earned = 0;
        foreach (var level in _linkedLevels)
        {
            var b = level.GetComponent<LevelSelectButton>()!;
            if (!SaveData.levels.TryGetValue(b._levelIndex, out var record))
                continue;
            float t = record.BestTime;
            if (t <= b._1StarTime)
                earned++;
            if (t <= b._2StarTime)
                earned++;
            if (t <= b._3StarTime)
                earned++;
        }

        bool unlocked = true;
        int i = 0;
        foreach (var star in _yellowStars)
        {
            i++;
            if (earned < i)
                unlocked = false;
            else
                star.SetActive(true);
        }

        _nextWorldEnabledButton!.SetActive(unlocked);
        _nextWorldBlockedImage!.SetActive(!unlocked);
    }
}
