namespace Engine.Data;

/// <summary>
/// A reference field the component cannot work without: data that sets it to <c>~</c> is refused at load time,
/// with the file and line, rather than failing when the field is first used.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute;
