namespace Rubble.Platform.Services;

/// <summary>Shows the ads of a <see cref="LocalAdService"/> as the game's own panels.</summary>
public interface IAdPresenter
{
    /// <summary>Shows an interstitial card; raise <see cref="QueuedAd.RaiseClosed"/> when the player closes it.</summary>
    void PresentInterstitial(QueuedInterstitialAd ad);
    /// <summary>Shows a rewarded panel; raise the earned reward at its end, and closed when it goes.</summary>
    void PresentRewarded(QueuedRewardedAd ad);
}

/// <summary>
/// The desktop ad client. There is no ad network: every load succeeds after <see cref="LoadDelay"/> real seconds
/// (or fails with <see cref="FailMessage"/> when set), and a shown ad is one of the game's panels, through the
/// scene's <see cref="Presenter"/>. Nothing is sent anywhere.
/// </summary>
public sealed class LocalAdService : QueuedAdService
{
    /// <summary>Message of the failed-to-show event when the scene has no ad panels.</summary>
    public const string NoPanelMessage = "No ad panel in this scene";

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelay { get; set; } = 1.5f;
    /// <summary>When set, every load fails with this message.</summary>
    public string? FailMessage { get; set; }
    /// <summary>The scene's ad panels; set by them on creation and cleared when they go.</summary>
    public IAdPresenter? Presenter { get; set; }

    /// <inheritdoc/>
    protected internal override void OnLoad(QueuedAd ad, AdRequest request)
    {
        if (FailMessage is not null) ad.RaiseFailedToLoad(FailMessage, LoadDelay);
        else ad.RaiseLoaded(LoadDelay);
    }

    /// <inheritdoc/>
    protected internal override void OnShow(QueuedAd ad)
    {
        ad.RaiseOpening();
        switch (ad)
        {
            case QueuedRewardedAd r when Presenter is { } p: p.PresentRewarded(r); break;
            case QueuedRewardedAd r: r.RaiseFailedToShow(NoPanelMessage); break;
            case QueuedInterstitialAd i when Presenter is { } p: p.PresentInterstitial(i); break;
            default: ad.RaiseClosed(); break;
        }
    }
}
