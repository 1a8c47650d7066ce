namespace Quarry.Framework;

/// <summary>One answer of the identity service: the HTTP status and the body text.</summary>
public readonly record struct IdentityResponse(int Status, string Body);
