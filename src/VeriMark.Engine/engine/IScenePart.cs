namespace VeriMark.Platform;

/// <summary>
/// A part of the frame that a layer above the engine adds to a scene: the UI's pointer routing
/// and keyboard focus. The scene runs it at fixed points of each frame.
/// </summary>
public interface IScenePart
{
    /// <summary>In the event phase: after the device pumps, before the keys.</summary>
    void DeliverInput();

    /// <summary>After the frame's sequences, before the preferences are flushed.</summary>
    void AfterSequences();
}
