namespace Quarry.Framework;

/// <summary>What the platform's sharing service reports: success, or its error code.</summary>
public readonly record struct NativeShareResult(bool Success, int ErrorCode);
