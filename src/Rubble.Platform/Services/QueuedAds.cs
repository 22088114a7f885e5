namespace Rubble.Platform.Services;

/// <summary>
/// Shared plumbing of the local ad services: ads whose events are queued and raised on the game loop when the
/// service is ticked. Subclasses decide what a load and a show do.
/// </summary>
public abstract class QueuedAdService : IAdService
{
    private readonly PriorityQueue<Action, (float Due, long Seq)> pending = new();
    private readonly List<QueuedAd> created = new();
    private readonly List<Action> due = new();
    private long seq;
    private float now;

    /// <summary>How often <see cref="Initialize"/> was called.</summary>
    public int Initializations { get; private set; }
    /// <summary>Every ad created, in order.</summary>
    public IReadOnlyList<QueuedAd> Created => created;
    /// <summary>The last real time the service was ticked with.</summary>
    public float Now => now;

    /// <inheritdoc/>
    public void Initialize(Action onComplete)
    {
        Initializations++;
        Enqueue(onComplete);
    }

    /// <inheritdoc/>
    public IInterstitialAd CreateInterstitial(string adUnitId) => Add(new QueuedInterstitialAd(this, adUnitId));
    /// <inheritdoc/>
    public IRewardedAd CreateRewarded(string adUnitId) => Add(new QueuedRewardedAd(this, adUnitId));

    private T Add<T>(T ad) where T : QueuedAd
    {
        created.Add(ad);
        return ad;
    }

    /// <summary>The last interstitial or rewarded ad created, or null.</summary>
    public QueuedInterstitialAd? LastInterstitial => created.OfType<QueuedInterstitialAd>().LastOrDefault();
    /// <summary>The last rewarded ad created, or null.</summary>
    public QueuedRewardedAd? LastRewarded => created.OfType<QueuedRewardedAd>().LastOrDefault();

    /// <inheritdoc/>
    public void Tick(float realTime)
    {
        now = realTime;
        // Events raised by a handler wait for the next tick, so one event cannot run inside another.
        due.Clear();
        while (pending.TryPeek(out _, out var key) && key.Due <= realTime) due.Add(pending.Dequeue());
        foreach (var raise in due) raise();
        due.Clear();
    }

    /// <summary>Queues an event to be raised at the first tick at least <paramref name="delay"/> real seconds from now.</summary>
    public void Enqueue(Action raise, float delay = 0) => pending.Enqueue(raise, (now + Math.Max(0, delay), seq++));

    /// <summary>A load was asked for; answer with <see cref="QueuedAd.RaiseLoaded"/> or <see cref="QueuedAd.RaiseFailedToLoad"/>.</summary>
    protected internal abstract void OnLoad(QueuedAd ad, AdRequest request);
    /// <summary>A loaded ad is to be shown (it is no longer loaded).</summary>
    protected internal abstract void OnShow(QueuedAd ad);
}

/// <summary>An ad of a <see cref="QueuedAdService"/>; the Raise methods queue its events for the next tick.</summary>
public abstract class QueuedAd : IAd
{
    private protected QueuedAd(QueuedAdService service, string adUnitId)
    {
        Service = service;
        AdUnitId = adUnitId;
    }

    /// <summary>The service that queues this ad's events.</summary>
    protected QueuedAdService Service { get; }
    /// <inheritdoc/>
    public string AdUnitId { get; }
    /// <summary>Every request this ad was loaded with.</summary>
    public List<AdRequest> Requests { get; } = new();
    /// <summary>Shows of a loaded ad.</summary>
    public int Shows { get; private set; }
    /// <summary>True between the opening event and the closed event.</summary>
    public bool Showing { get; private set; }
    private bool loaded;

    /// <inheritdoc/>
    public void Load(AdRequest request)
    {
        Requests.Add(request);
        loaded = false;
        Service.OnLoad(this, request);
    }

    /// <inheritdoc/>
    public bool IsLoaded() => loaded;

    /// <inheritdoc/>
    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        Shows++;
        Service.OnShow(this);
    }

    /// <inheritdoc/>
    public event Action? OnAdLoaded;
    /// <inheritdoc/>
    public event Action<string>? OnAdFailedToLoad;
    /// <inheritdoc/>
    public event Action? OnAdOpening;
    /// <inheritdoc/>
    public event Action? OnAdClosed;

    /// <summary>Queues the loaded event (the ad counts as loaded from then on).</summary>
    public void RaiseLoaded(float delay = 0) => Service.Enqueue(() =>
    {
        loaded = true;
        OnAdLoaded?.Invoke();
    }, delay);

    /// <summary>Queues the failed-to-load event with the client's message.</summary>
    public void RaiseFailedToLoad(string message, float delay = 0) => Service.Enqueue(() => OnAdFailedToLoad?.Invoke(message), delay);

    /// <summary>Queues the opening event (the ad counts as showing from then on).</summary>
    public void RaiseOpening() => Service.Enqueue(() =>
    {
        Showing = true;
        OnAdOpening?.Invoke();
    });

    /// <summary>Queues the closed event (the ad stops showing).</summary>
    public void RaiseClosed() => Service.Enqueue(() =>
    {
        Showing = false;
        OnAdClosed?.Invoke();
    });
}

/// <summary>An interstitial ad of a <see cref="QueuedAdService"/>.</summary>
public sealed class QueuedInterstitialAd : QueuedAd, IInterstitialAd
{
    internal QueuedInterstitialAd(QueuedAdService service, string adUnitId) : base(service, adUnitId) { }

    /// <inheritdoc/>
    public event Action? OnAdLeavingApplication;
    /// <summary>Queues the leaving-application event.</summary>
    public void RaiseLeavingApplication() => Service.Enqueue(() => OnAdLeavingApplication?.Invoke());
}

/// <summary>A rewarded ad of a <see cref="QueuedAdService"/>.</summary>
public sealed class QueuedRewardedAd : QueuedAd, IRewardedAd
{
    internal QueuedRewardedAd(QueuedAdService service, string adUnitId) : base(service, adUnitId) { }

    /// <inheritdoc/>
    public event Action<string>? OnAdFailedToShow;
    /// <inheritdoc/>
    public event Action<AdReward>? OnUserEarnedReward;
    /// <summary>Queues the failed-to-show event with the client's message.</summary>
    public void RaiseFailedToShow(string message) => Service.Enqueue(() => OnAdFailedToShow?.Invoke(message));
    /// <summary>Queues the earned-reward event.</summary>
    public void RaiseEarnedReward(AdReward reward) => Service.Enqueue(() => OnUserEarnedReward?.Invoke(reward));
}

/// <summary>
/// The test double: loads answer only when <see cref="AutoLoad"/> is on (or a test raises the answer); a show
/// raises the opening event and waits for the test to raise closed, earned or failed-to-show.
/// </summary>
public sealed class ScriptedAdService : QueuedAdService
{
    /// <summary>Every load succeeds at the next tick.</summary>
    public bool AutoLoad { get; set; }
    /// <summary>When set, every load fails at the next tick with this message (before <see cref="AutoLoad"/>).</summary>
    public string? FailLoadsWith { get; set; }

    /// <inheritdoc/>
    protected internal override void OnLoad(QueuedAd ad, AdRequest request)
    {
        if (FailLoadsWith is not null) ad.RaiseFailedToLoad(FailLoadsWith);
        else if (AutoLoad) ad.RaiseLoaded();
    }

    /// <inheritdoc/>
    protected internal override void OnShow(QueuedAd ad) => ad.RaiseOpening();
}
