namespace MilkRun.Content.Recordings;

/// <summary>
/// Where in its frame a command took effect. The characters move in the frame's updates, the level timer runs
/// among the routines after them, and clicks arrive among the callbacks after those; so the same command one
/// phase later is a different run. The numbers are stored in recording files.
/// </summary>
public enum FramePhase : byte
{
    /// <summary>Before the characters' updates (a key, a touch, a lost focus).</summary>
    BeforeCharacters = 0,

    /// <summary>After the characters' updates, before the routines (a key read by a control drawn over the level).</summary>
    AfterCharacters = 1,

    /// <summary>Among the frame's callbacks, after the routines (a mouse click).</summary>
    Callbacks = 2,
}
