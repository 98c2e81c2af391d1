namespace Engine;

/// <summary>
/// Marks a non-public field of a component as part of its saved state: it is copied by cloning and
/// written to templates like a public field. Public fields need no mark; mark them
/// <see cref="NonSerializedAttribute"/> to leave them out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
