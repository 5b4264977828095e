using MilkRun.Engine;

namespace MilkRun.Game.Platform;

/// <summary>Delivery of a service's outcome on the frame thread, at a frame after the one that asked.</summary>
public static class FrameCallback
{
    /// <summary>Runs the action at the first service-callback point of a frame at least <paramref name="frames"/> frames later.</summary>
    public static void Later(Engine.Engine engine, Action action, int frames = 1)
    {
        long due = engine.Time.frameCount + Math.Max(1, frames);
        void Attempt()
        {
            // A callback posted during a frame's own callbacks waits for the next frame's.
            if (engine.Time.frameCount >= due)
                action();
            else
                engine.Post(Attempt);
        }
        engine.Post(Attempt);
    }
}
