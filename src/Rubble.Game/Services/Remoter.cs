using System.Globalization;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Services;

/// <summary>
/// Shows the remote promotion panel ("Promotion": once per title, after enough starts) and the remote notice
/// ("CDpromotion"), online only, at its first frame.
/// </summary>
public sealed class Remoter : Component
{
    /// <summary>Link of the current promotion (from remote settings).</summary>
    public string? Link;
    /// <summary>The promotion panel.</summary>
    public Entity? PrormoPanel;
    /// <summary>The notice panel.</summary>
    public Entity? PrormoCD;
    public Text? title;
    public Text? discription;
    public Text? button;
    public Text? CDdiscription;

    protected override void OnStart()
    {
        PrormoCD?.SetActive(false);
        if (!Engine.Device.InternetReachable) return;
        TestCD();
        var value = RemoteKeys.Promotion.Read(Engine.Remote, Engine.Log);
        if (value.Length == 0) return;
        var f = value.Split('|');
        if (!HasFields(RemoteKeys.Promotion, f, 6)) return;
        Link = f[5];
        if (!Number(RemoteKeys.Promotion, f, 0, out int on) || !Number(RemoteKeys.Promotion, f, 1, out int minStarts)) return;
        var store = Engine.Settings;
        if (store.Get(StoredKeys.SessionNum) <= minStarts || on == 0 || NoLink(Link)) return;
        if (store.Get(StoredKeys.TitleLast) == f[2]) return;
        store.Set(StoredKeys.TitleLast, f[2]);
        if (button is not null) button.Value = f[3];
        if (discription is not null) discription.Value = f[4];
        if (title is not null) title.Value = f[2];
        PrormoPanel?.SetActive(true);
        Send(false);
    }

    /// <summary>Shows the notice panel when "CDpromotion" is on and has a text.</summary>
    public void TestCD()
    {
        var value = RemoteKeys.CDpromotion.Read(Engine.Remote, Engine.Log);
        if (value.Length == 0) return;
        var f = value.Split('|');
        if (!HasFields(RemoteKeys.CDpromotion, f, 2)) return;
        if (!Number(RemoteKeys.CDpromotion, f, 0, out int on) || on == 0) return;
        if (f[1] is "" or "-") return;
        if (CDdiscription is not null) CDdiscription.Value = f[1];
        PrormoCD?.SetActive(true);
    }

    /// <summary>The promotion panel's button: opens the link and closes the panel.</summary>
    public void GoLink()
    {
        if (NoLink(Link)) return;
        Send(true);
        Engine.Device.OpenUrl(Link!);
        PrormoPanel?.SetActive(false);
    }

    private static bool NoLink(string? link) => link is null or "" or " " or "-";

    // A value the remote side got wrong shows nothing, and says why in the log.
    private bool HasFields(RemoteKey key, string[] fields, int needed)
    {
        if (fields.Length >= needed) return true;
        Engine.Log.Warn($"Remote setting \"{key.Name}\" has {fields.Length.ToString(CultureInfo.InvariantCulture)} fields, " +
            $"not {needed.ToString(CultureInfo.InvariantCulture)}; nothing is shown.");
        return false;
    }

    private bool Number(RemoteKey key, string[] fields, int index, out int value)
    {
        if (int.TryParse(fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Engine.Log.Warn($"Remote setting \"{key.Name}\" field {index.ToString(CultureInfo.InvariantCulture)} \"{fields[index]}\" " +
            "is not a whole number; nothing is shown.");
        return false;
    }

    private void Send(bool opened) => AnalyticsEvents.SendPromoter(Engine.Analytics, opened);
}
