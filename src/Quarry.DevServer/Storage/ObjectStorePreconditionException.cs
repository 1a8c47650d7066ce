namespace Quarry.DevServer.Storage;

/// <summary>A conditional write found the object no longer as the request required.</summary>
public sealed class ObjectStorePreconditionException() : Exception("The object does not meet the write's precondition.");
