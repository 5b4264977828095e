using MilkRun.Desktop.Overlays;
using MilkRun.Game.Platform;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The desktop's stand-in for the advert service: an advert is ready about a second after the service is
/// initialised (and again a second after each one shown); showing one plays the test video over the window.
/// Callbacks arrive on the frame thread, and listeners from screens that have ended are dropped.
/// </summary>
public sealed class LocalAdvertService(Engine.Engine engine, ServiceFaults faults, AdvertVideo video) : IAdvertService
{
    public const float READY_AFTER_SECONDS = 1f;

    /// <summary>When the fault advert-error is on, the video stops with an error this far in.</summary>
    public const float ERROR_AFTER_SECONDS = 1.5f;

    private readonly AdvertListeners _listeners = new();
    private double? _readyAt;
    private bool _initialised;

    public int ListenerCount => _listeners.Count;

    public void AddListener(IAdvertListener listener) => _listeners.Add(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialised)
            return;
        _initialised = true;
        engine.Log.Info("Adverts: local test service for game " + gameId + (testMode ? " in test mode" : ""));
        Prepare();
    }

    public bool IsReady(string placementId) =>
        !faults.advertNeverReady && _readyAt is { } at && engine.Time.time >= at && !video.IsOpen;

    public void Show(string placementId)
    {
        if (faults.advertShowThrows)
            throw new AdvertException("The test advert could not be shown (fault advert-show-throws).");
        if (!IsReady(placementId))
            throw new AdvertException("No advert is ready for " + placementId + ".");
        _readyAt = null;
        if (faults.advertFailsToShow)
        {
            FrameCallback.Later(engine, () => Deliver(l => l.OnAdsDidFinish(placementId, AdOutcome.Failed)));
            Prepare();
            return;
        }
        FrameCallback.Later(engine, () => Deliver(l => l.OnAdsDidStart(placementId)));
        video.Play(
            outcome =>
            {
                FrameCallback.Later(engine, () => Deliver(l => l.OnAdsDidFinish(placementId, outcome)));
                Prepare();
            },
            faults.advertError ? ERROR_AFTER_SECONDS : null,
            () =>
            {
                FrameCallback.Later(engine, () => Deliver(l => l.OnAdsDidError("The test video stopped playing (fault advert-error).")));
                Prepare();
            });
    }

    // The next advert loads in the background and is ready a second later.
    private void Prepare()
    {
        if (faults.advertNeverReady)
            return;
        double at = engine.Time.time + READY_AFTER_SECONDS;
        _readyAt = at;
        void Check()
        {
            if (_readyAt != at)
                return;
            if (engine.Time.time >= at)
                Deliver(l => l.OnAdsReady("FreeMilk"));
            else
                engine.Post(Check);
        }
        engine.Post(Check);
    }

    private void Deliver(Action<IAdvertListener> callback) => _listeners.Deliver(engine, callback);
}
