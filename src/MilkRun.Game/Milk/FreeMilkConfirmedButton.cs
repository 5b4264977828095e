using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.LevelSelect;

namespace MilkRun.Game.Milk;

/// <summary>
/// The confirm button of the free-milk popup, and the advert service's listener: waits for a ready advert,
/// shows it, and fills the milk for a watched (or failed) advert before reloading the level-select screen.
/// </summary>
public class FreeMilkConfirmedButton : MobileButton, IAdvertListener
{
    /// <summary>Seconds between two questions whether the advert is ready.</summary>
    public const float POLL_SECONDS = 0.25f;

    public const string LEVEL_SELECT_SCENE = "LevelSelect";

    /// <summary>The advert placement to show.</summary>
    public string placementId = "FreeMilk";

    /// <summary>Carries the <see cref="LevelSelectController"/>.</summary>
    public SceneObject? _levelSelectController;

    public LevelSelectController? levelController;

    /// <summary>The game's identifier with the advert service, from the deployment settings.</summary>
    public string gameId = AdvertIds.game_id;

    /// <summary>
    /// How long the wait for a ready advert lasts before the error screen says there is none, seconds; 0 waits
    /// for ever. A player left on the loading screen with every button dead has no way on but to quit.
    /// </summary>
    public float waitLimitSeconds = 20f;

    protected override void Start()
    {
        base.Start();
        var service = Engine.AdvertService();
        service.AddListener(this);
        service.Initialize(gameId, testMode: true);
        levelController = _levelSelectController!.GetComponent<LevelSelectController>();
    }

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Free Milk Confirmed Button Pressed");
        mobileController!.MarkAllButtonsInactive();
        levelController!.ShowLoadingScreen();
        StartRoutine(WaitForAd());
    }

    /// <summary>Asks every 0.25 s whether the advert is ready, then shows it.</summary>
    public IEnumerable<Wait> WaitForAd()
    {
        Log.Info("Waiting for Advert");
        var service = Engine.AdvertService();
        float waited = 0f;
        while (true)
        {
            if (service.IsReady(placementId))
            {
                Log.Info("Showing Advert");
                try
                {
                    service.Show(placementId);
                }
                catch (Exception)
                {
                    Log.Error("Error processing advert");
                    MilkController.FillMilk();
                    Engine.LoadScene(LEVEL_SELECT_SCENE);
                }
                yield break;
            }
            if (waitLimitSeconds > 0f && waited >= waitLimitSeconds)
            {
                Log.Warning("No advert became ready in " + FloatText.Format(waitLimitSeconds) + " seconds");
                levelController!.ShowErrorScreen("No advert is available right now. Please try again later.");
                yield break;
            }
            Log.Info("Not Ready for Advert");
            yield return Wait.Seconds(POLL_SECONDS);
            waited += POLL_SECONDS;
        }
    }

    public void OnAdsReady(string placementId) { }

    public void OnAdsDidError(string message) =>
        levelController!.ShowErrorScreen("OnAdsDidError - " + message);

    public void OnAdsDidStart(string placementId) { }

    public void OnAdsDidFinish(string placementId, AdOutcome showResult)
    {
        try
        {
            switch (showResult)
            {
                case AdOutcome.Failed:
                    Log.Error("Video failed to show");
                    MilkController.FillMilk();
                    Engine.LoadScene(LEVEL_SELECT_SCENE);
                    break;
                case AdOutcome.Skipped:
                    Log.Warning("The player skipped the video - DO NOT REWARD!");
                    Engine.LoadScene(LEVEL_SELECT_SCENE);
                    break;
                case AdOutcome.Finished:
                    Log.Info("AdvertFinished give Milk");
                    MilkController.FillMilk();
                    Engine.LoadScene(LEVEL_SELECT_SCENE);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Error processing advert " + e.Message);
            MilkController.FillMilk();
            Log.Warning("an error occurred processing ad");
        }
    }
}
