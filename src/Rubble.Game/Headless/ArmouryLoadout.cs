using System.Globalization;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Headless;

/// <summary>The custom charge of a loadout: power, radius, duration, and whether it is fired (else placed).</summary>
public sealed record CustomCharge(float Power, float Radius, float Duration, bool Fire);

/// <summary>
/// What the command line asks of the armoury before a run: a weapon of a pack ("PACK:INDEX", equipped through
/// <see cref="Weaponer.SetPack"/> and <see cref="Weaponer.SetWeapon"/>, locks set aside for the run), the custom
/// charge (typed into its fields and equipped), and a page to leave the armoury open on (for screenshots).
/// </summary>
public sealed record ArmouryLoadout(int? Pack = null, int? Index = null, CustomCharge? Custom = null, int? OpenPage = null)
{
    public bool IsEmpty => Pack is null && Custom is null && OpenPage is null;

    /// <summary>Reads "PACK:INDEX" (two whole numbers of 0 or more).</summary>
    public static bool TryParseWeapon(string? text, out int pack, out int index)
    {
        pack = index = 0;
        var parts = text?.Split(':');
        return parts is { Length: 2 } && Whole(parts[0], out pack) && Whole(parts[1], out index);
    }

    /// <summary>Reads "POWER,RADIUS,DURATION[,fire]" with the custom fields' rules: power not 0, radius and duration above 0.</summary>
    public static bool TryParseCustom(string? text, out CustomCharge? custom)
    {
        custom = null;
        var parts = text?.Split(',');
        if (parts is not { Length: 3 or 4 }) return false;
        if (parts.Length == 4 && !parts[3].Equals("fire", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Number(parts[0], out float p) || !Number(parts[1], out float r) || !Number(parts[2], out float d)) return false;
        if (p == 0 || !(r > 0) || !(d > 0)) return false;
        custom = new CustomCharge(p, r, d, parts.Length == 4);
        return true;
    }

    private static bool Whole(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    private static bool Number(string s, out float v) => FloatText.TryParse(s, out v);

    /// <summary>
    /// Applies the loadout to the scene's armoury (after its first frame, which arms weapon 0 of pack 0). Problems
    /// (no armoury, no such weapon) are logged and the run goes on with what the launcher has.
    /// </summary>
    public void Apply(Engine engine)
    {
        var w = Weaponer.W;
        if (!Component.Alive(w) || w!.Entity.Engine != engine)
        {
            engine.Log.Warn("This scene has no armoury; the loadout is not applied.");
            return;
        }
        if (Pack is { } pack && Index is { } index)
        {
            if (pack < 0 || pack >= w.packs.Length || pack == Weaponer.CustomPack || index >= w.packs[pack].wepPref.Length)
                engine.Log.Warn($"There is no weapon {pack}:{index}; the launcher keeps weapon {w.UsedPack}:{w.UsedWeapon}.");
            else
            {
                w.unlockAll = true;
                w.SetPack(pack);
                w.SetWeapon(index);
                w.unlockAll = false;
                w.FollowPlaceControls();
            }
        }
        if (Custom is { } c)
        {
            w.SetPack(Weaponer.CustomPack);
            Type(w, 0, c.Power, w.SetCPower);
            Type(w, 1, c.Radius, w.SetCRadius);
            Type(w, 2, c.Duration, w.SetCDuration);
            if (w.shootTgl is { } t) t.IsOn = c.Fire;
            w.EquipWeapon();
            w.GoPlay();
        }
        if (OpenPage is { } page)
        {
            // The screen is what is wanted in view, not the how-to-play panel over it (nothing is stored).
            foreach (var root in engine.Roots)
                if (root.GetComponentInChildren<Rubble.Game.Shell.PlayerController>(true)?.tutor is { } tutor) tutor.SetActive(false);
            w.Changer();
            w.SetPack(Math.Clamp(page, 0, Math.Max(0, w.packs.Length - 1)));
        }
    }

    /// <summary>Types a value into custom field <paramref name="i"/> and ends the edit, as a player would.</summary>
    private static void Type(Weaponer w, int i, float value, Action<string> setter)
    {
        var text = FloatText.Of(value);
        if (i < w.inputStats.Length) w.inputStats[i]?.SetTextWithoutNotify(text);
        setter(text);
    }

    /// <summary>"weapon" ("PACK:INDEX" or "custom") and "custom" (power, radius, duration, preset) of the scene's armoury.</summary>
    public static void Stats(Engine engine, IDictionary<string, object> stats)
    {
        var w = Weaponer.W;
        if (!Component.Alive(w) || w!.Entity.Engine != engine) return;
        stats["weapon"] = w.UsedPack == Weaponer.CustomPack
            ? "custom"
            : string.Create(CultureInfo.InvariantCulture, $"{w.UsedPack}:{w.UsedWeapon}");
        stats["custom"] = new Dictionary<string, object>
        {
            ["power"] = w.CustomPower,
            ["radius"] = w.CustomRadius,
            ["duration"] = w.CustomDuration,
            ["preset"] = w.ExplVisual,
        };
    }
}

/// <summary>
/// Runs a scenario (or none) with a loadout: the first frame runs the scene's start-up, the loadout is applied after
/// it, and the inner scenario sees its frames from the second one on (its frame 0 is the run's frame 1).
/// </summary>
public sealed class LoadoutScenario(Scenario? inner, ArmouryLoadout loadout) : Scenario
{
    public override string Name => inner?.Name ?? "loadout";
    public override int Scene => inner?.Scene ?? base.Scene;
    public override void Begin(Engine engine) => inner?.Begin(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        if (frame > 0) inner?.BeforeFrame(engine, frame - 1);
    }

    public override void AfterFrame(Engine engine, int frame)
    {
        if (frame == 0) loadout.Apply(engine);
        else inner?.AfterFrame(engine, frame - 1);
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats) => inner?.AddStats(engine, stats);
}
