using System.Globalization;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.UI;

namespace Rubble.Game.Services;

/// <summary>
/// The desktop build's ads, shown as the game's own panels: an interstitial card about one of the game's packs whose
/// close button appears after <see cref="CloseDelay"/> real seconds, and a rewarded panel that counts down
/// <see cref="RewardSeconds"/> real seconds, grants the reward at its end and can be closed early without it.
/// Registers itself with the local ad client of the engine.
/// </summary>
public sealed class AdPanels : Component, IAdPresenter
{
    public const float CloseDelay = 3f;
    public const float RewardSeconds = 10f;

    /// <summary>What an interstitial card can advertise: a title and a line about it.</summary>
    public static readonly (string Title, string Text)[] Cards =
    [
        ("Town maps", "Stone towers, wooden barns and glass halls wait to be brought down. Open the maps from the pause menu."),
        ("Heavy weapons", "Heavy rockets, penetrating shells and earthquakes. Choose them in the armoury."),
    ];

    public Entity? card;
    public Text? cardTitle;
    public Text? cardText;
    public Entity? cardClose;
    public Entity? rewarded;
    /// <summary>Whole seconds left, as a number.</summary>
    public Text? countdown;
    /// <summary>Bar that fills as the countdown runs.</summary>
    public RectTransform? progress;

    private QueuedInterstitialAd? shownCard;
    private float cardSince;
    private QueuedRewardedAd? shownReward;
    private float rewardSince;
    private int shownSeconds = -1;

    /// <summary>The card shown last, by index into <see cref="Cards"/>.</summary>
    public int CardIndex { get; private set; } = -1;
    public bool CardShown => shownCard is not null;
    public bool RewardShown => shownReward is not null;

    protected override void OnCreate()
    {
        if (Engine.Ads is LocalAdService local) local.Presenter = this;
        card?.SetActive(false);
        rewarded?.SetActive(false);
    }

    protected override void OnRemove()
    {
        if (Engine.Ads is LocalAdService local && local.Presenter == this) local.Presenter = null;
    }

    public void PresentInterstitial(QueuedInterstitialAd ad)
    {
        shownCard = ad;
        cardSince = Time.RealTime;
        CardIndex = Random.Range(0, Cards.Length);
        if (cardTitle is not null) Translations.SetText(cardTitle, Cards[CardIndex].Title);
        if (cardText is not null) Translations.SetText(cardText, Cards[CardIndex].Text);
        cardClose?.SetActive(false);
        card?.SetActive(true);
    }

    public void PresentRewarded(QueuedRewardedAd ad)
    {
        shownReward = ad;
        rewardSince = Time.RealTime;
        shownSeconds = -1;
        ShowCountdown(RewardSeconds);
        rewarded?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (shownCard is not null && cardClose is not null && !cardClose.ActiveSelf && Time.RealTime - cardSince >= CloseDelay)
            cardClose.SetActive(true);
        if (shownReward is null) return;
        float left = RewardSeconds - (Time.RealTime - rewardSince);
        if (left > 0)
        {
            ShowCountdown(left);
            return;
        }
        var ad = shownReward;
        EndReward();
        ad.RaiseEarnedReward(new AdReward("unlock", 1));
        ad.RaiseClosed();
    }

    /// <summary>The card's close button (shown after the delay).</summary>
    public void CloseCard()
    {
        if (shownCard is not { } ad || Time.RealTime - cardSince < CloseDelay) return;
        shownCard = null;
        card?.SetActive(false);
        ad.RaiseClosed();
    }

    /// <summary>The rewarded panel's close button: before the end it closes without the reward.</summary>
    public void CloseRewarded()
    {
        if (shownReward is not { } ad) return;
        EndReward();
        ad.RaiseClosed();
    }

    private void EndReward()
    {
        shownReward = null;
        rewarded?.SetActive(false);
    }

    private void ShowCountdown(float left)
    {
        int seconds = (int)MathF.Ceiling(left);
        if (progress is not null) progress.AnchorMax = new System.Numerics.Vector2(1 - left / RewardSeconds, 1);
        if (seconds == shownSeconds || countdown is null) return;
        shownSeconds = seconds;
        countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
