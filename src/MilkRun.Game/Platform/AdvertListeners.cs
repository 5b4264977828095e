using MilkRun.Engine;

namespace MilkRun.Game.Platform;

/// <summary>
/// An advert service's listeners. Delivering to them first drops every listener whose screen has ended (a
/// component of an unloaded scene), since each visit of the level-select screen registers a new one and never
/// removes the old.
/// </summary>
public sealed class AdvertListeners
{
    private readonly List<IAdvertListener> _listeners = new();

    /// <summary>Listeners still registered (ended screens are dropped at the next delivery).</summary>
    public int Count => _listeners.Count;

    public void Add(IAdvertListener listener)
    {
        DropEnded();
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    /// <summary>Calls every live listener; an error in one is logged and the others are still called.</summary>
    public void Deliver(Engine.Engine engine, Action<IAdvertListener> callback)
    {
        DropEnded();
        foreach (var listener in _listeners.ToArray())
        {
            if (IsEnded(listener))
                continue;
            try
            {
                callback(listener);
            }
            catch (Exception e)
            {
                engine.ReportError(e);
            }
        }
    }

    private void DropEnded() => _listeners.RemoveAll(IsEnded);

    private static bool IsEnded(IAdvertListener listener) =>
        listener is Component { gameObject: { } o } && (!o.Scene.IsLoaded || o.IsDestroyed);
}
