namespace Quarry.Framework;

/// <summary>The desktop shows no adverts: initialisation, loads and shows all fail as not available, and nothing is ever earned.</summary>
public sealed class DesktopVideoAdSdk : IVideoAdSdk
{
    public const string NotAvailableError = "NOT_AVAILABLE";

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, IVideoAdListener listener) =>
        listener.OnInitializationFailed(NotAvailableError, SignInManager.NotAvailableText);

    public void Load(string placementId, IVideoAdListener listener) =>
        listener.OnAdFailedToLoad(placementId, NotAvailableError, SignInManager.NotAvailableText);

    public void Show(string placementId, IVideoAdListener listener) =>
        listener.OnShowFailure(placementId, NotAvailableError, SignInManager.NotAvailableText);
}
