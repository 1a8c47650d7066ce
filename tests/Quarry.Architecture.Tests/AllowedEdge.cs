namespace Quarry.Architecture.Tests;

/// <summary>One allowed dependency (folder on folder, or assembly on assembly) and why it is allowed.</summary>
public sealed record AllowedEdge(string From, string To, string Reason);
