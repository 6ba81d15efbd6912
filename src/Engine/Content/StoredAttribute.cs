namespace Heartstrings.Engine;

/// <summary>Marks a private field as stored with the scene, so scene files may set it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }
