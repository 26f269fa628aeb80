namespace Trilane.Platform;

/// <summary>
/// A part of the engine that keeps its own list of components (physics, widgets, sound,
/// animators). The engine offers every new component to each system, compacts them after
/// removals and clears them on a scene change, so no system can be forgotten.
/// </summary>
internal interface IEngineSystem
{
    /// <summary>A component was added to the scene; take it if it is of this system's kind.</summary>
    void Register(Component c);
    /// <summary>A component is being removed (at the end of the frame); it must get no more work.</summary>
    void Unregister(Component c);
    /// <summary>Components were removed this frame; drop them, or leave them to a later, bigger clean-up.</summary>
    void Compact();
    /// <summary>The scene is being replaced; forget everything.</summary>
    void Clear();
}
