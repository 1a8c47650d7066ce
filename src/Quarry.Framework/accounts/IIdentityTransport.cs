namespace Quarry.Framework;

/// <summary>Carries requests to the identity service; a failure to get any answer throws.</summary>
public interface IIdentityTransport
{
    /// <summary>POSTs <paramref name="body"/> of <paramref name="contentType"/> to <paramref name="url"/>.</summary>
    Task<IdentityResponse> PostAsync(string url, string contentType, string body, CancellationToken cancel);
}
