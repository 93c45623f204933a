namespace Engine.Data;

/// <summary>
/// Marks a reference a component cannot work without: a scene or template file that declares the component must set
/// it, or the content check at start-up stops with the file and line of the component. Components built in code are
/// not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute;
