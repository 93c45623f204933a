namespace Engine.Data;

/// <summary>
/// Marks a reference a component cannot work without: a scene or template file that declares the component must set
/// it, and data that sets it to <c>~</c> is refused, each with the file and line, rather than failing when the field
/// is first used. Components built in code are not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute;
