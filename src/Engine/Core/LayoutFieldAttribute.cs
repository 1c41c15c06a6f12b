namespace Engine.Core;

/// <summary>
/// Marks a non-public field of a component as part of its saved state: layout files read and write
/// it and cloning copies it, as they do every public field. Other non-public fields are run-time
/// state and start fresh in a clone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayoutFieldAttribute : Attribute
{
}
