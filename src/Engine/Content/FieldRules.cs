namespace Heartstrings.Engine;

/// <summary>A stored number that scene files may not set below <see cref="Min"/> (speeds, rates, lengths).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinValueAttribute(double min) : Attribute
{
    public double Min { get; } = min;
}

/// <summary>A stored number that may not exceed another stored number of the same object (the low end of a range).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAboveAttribute(string other) : Attribute
{
    public string Other { get; } = other;
}

/// <summary>A stored list that scene files may give only with one of these numbers of entries (a pair or nothing).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EntriesAttribute(params int[] counts) : Attribute
{
    public IReadOnlyList<int> Counts { get; } = counts;
}

/// <summary>Bounds that every scene object's transform keeps to.</summary>
public static class ContentLimits
{
    /// <summary>Farthest a position may lie from its parent on any axis, in world units; a level is a few units across.</summary>
    public const float MaxCoordinate = 1000f;
}
