using Engine;

namespace Game.Runner;

/// <summary>A marker that scene objects may carry; it has no fields and does nothing.</summary>
public sealed class JointRemover : Behaviour;
