namespace MilkRun.Game.Platform;

/// <summary>
/// An advert service whose answers are set beforehand, for tests and automated runs: whether adverts are ready,
/// how a shown advert ends, whether showing fails at once, and errors on demand. It records every request.
/// </summary>
public sealed class ScriptedAdvertService(Engine.Engine engine) : IAdvertService
{
    /// <summary>The error text of a show that fails at once.</summary>
    public const string DEFAULT_SHOW_FAILURE = "The advert could not be shown.";

    private readonly AdvertListeners _listeners = new();

    /// <summary>Whether an advert is ready for every placement.</summary>
    public bool isReady = true;

    /// <summary>How every shown advert ends.</summary>
    public AdOutcome outcome = AdOutcome.Finished;

    /// <summary>When set, showing fails at once with this message and no callback follows.</summary>
    public string? showFailure;

    /// <summary>Frames between a show and its outcome (at least one).</summary>
    public int callbackDelayFrames = 1;

    public readonly List<string> shown = new();
    public readonly List<string> readyQuestions = new();
    public readonly List<(string gameId, bool testMode)> initializations = new();

    public int ListenerCount => _listeners.Count;

    /// <summary>Every call of <see cref="AddListener"/>, whether or not the listener was new.</summary>
    public int listenerRegistrations;

    /// <summary>Makes a scripted service and registers it as the engine's advert service.</summary>
    public static ScriptedAdvertService RegisterOn(Engine.Engine engine)
    {
        var service = new ScriptedAdvertService(engine);
        engine.Services.Set<IAdvertService>(service);
        return service;
    }

    public void AddListener(IAdvertListener listener)
    {
        listenerRegistrations++;
        _listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode) => initializations.Add((gameId, testMode));

    public bool IsReady(string placementId)
    {
        readyQuestions.Add(placementId);
        return isReady;
    }

    public void Show(string placementId)
    {
        shown.Add(placementId);
        if (showFailure is { } message)
            throw new AdvertException(message);
        var result = outcome;
        FrameCallback.Later(engine, () =>
        {
            _listeners.Deliver(engine, l => l.OnAdsDidStart(placementId));
            _listeners.Deliver(engine, l => l.OnAdsDidFinish(placementId, result));
        }, callbackDelayFrames);
    }

    /// <summary>Reports a service error to the listeners at a later frame.</summary>
    public void ReportError(string message) =>
        FrameCallback.Later(engine, () => _listeners.Deliver(engine, l => l.OnAdsDidError(message)));

    /// <summary>Delivers an outcome now, as a service would at the end of an advert.</summary>
    public void DeliverFinish(string placementId, AdOutcome result) =>
        _listeners.Deliver(engine, l => l.OnAdsDidFinish(placementId, result));
}
