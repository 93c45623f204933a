namespace Engine;

/// <summary>
/// The named points of <see cref="Runtime.Tick"/> where systems run, in frame order (the whole order is written in
/// Runtime.cs). Systems of one slot run in the order they were added; the built-in ones are added with the runtime.
/// </summary>
public enum FrameSlot
{
    /// <summary>In every fixed step, after the fixed updates: the physics step and trigger callbacks.</summary>
    Physics,

    /// <summary>After the fixed steps, before the frame updates: pointer events of the interface.</summary>
    InterfaceEvents,

    /// <summary>After the interface events, before the frame updates: answers of vendors and requests posted from other threads.</summary>
    MainThreadDispatch,

    /// <summary>After the updates, delayed calls and routines: particles move.</summary>
    Particles,

    /// <summary>After the particles: tweens advance.</summary>
    Tweens,

    /// <summary>After the tweens, so an animated value overrides a tweened one: animators step.</summary>
    Animators,

    /// <summary>After drawing and the end-of-frame routines.</summary>
    EndOfFrame,

    /// <summary>Last in the frame, after the pause notice: the preferences store hands the frame's writes over.</summary>
    StoreHandOver,
}
