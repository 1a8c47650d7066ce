namespace Quarry.Architecture.Tests;

/// <summary>A type of one folder that uses a type of another folder of the same assembly.</summary>
public sealed record TypeEdge(string FromFolder, string ToFolder, string FromType, string ToType);
