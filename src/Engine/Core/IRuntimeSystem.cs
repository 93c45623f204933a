namespace Engine;

/// <summary>
/// A part of the platform that runs at one named point of the frame (<see cref="FrameSlot"/>); see
/// <see cref="Runtime.AddSystem"/>.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Runs once per pass of its slot: <paramref name="dt"/> is the fixed step in <see cref="FrameSlot.Physics"/>, else the frame's scaled time.</summary>
    void Run(float dt);
}
