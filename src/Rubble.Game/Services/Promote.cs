using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Game.Services;

/// <summary>
/// Counts the starts of the game (each creation of this component) and, once the count passes the remote
/// "FollowerSessions", shows the follow prompt (<see cref="askSub"/>) once ever, online only.
/// </summary>
public sealed class Promote : Component
{
    public string VK = BuildSettings.VkLink;
    public string FB = BuildSettings.FacebookLink;
    public string TW = BuildSettings.TwitterLink;
    public string IN = BuildSettings.InstagramLink;
    public string DC = BuildSettings.DiscordLink;
    /// <summary>The follow prompt (optional).</summary>
    public Entity? askSub;

    private bool announce;

    protected override void OnCreate()
    {
        var store = Engine.Settings;
        int n = store.Get(StoredKeys.SessionNum) + 1;
        store.Set(StoredKeys.SessionNum, n);
        if (!Engine.Device.InternetReachable) return;
        if (store.Has(StoredKeys.AskSub)) return;
        if (n <= RemoteKeys.FollowerSessions.Read(Engine.Remote, Engine.Log)) return;
        if (askSub is null) return;
        store.Set(StoredKeys.AskSub, true);
        askSub.SetActive(true);
        // The event waits for the first frame: analytics starts only then, once the ads controller knows the age.
        announce = true;
    }

    protected override void OnStart()
    {
        if (!announce) return;
        announce = false;
        Send(false);
    }

    /// <summary>A network button of the follow prompt: 0 VK, 1 Facebook, 2 Twitter, 3 Instagram, 4 Discord, else Facebook.</summary>
    public void Link(int web)
    {
        var link = web switch { 0 => VK, 2 => TW, 3 => IN, 4 => DC, _ => FB };
        Send(true);
        Engine.Device.OpenUrl(link);
    }

    private void Send(bool followed) => AnalyticsEvents.SendFollower(Engine.Analytics, followed);
}
