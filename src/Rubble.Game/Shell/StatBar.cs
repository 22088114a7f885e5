using System.Collections;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.Timing;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The statistics bar: frames per second (a reading every <see cref="updateInterval"/> seconds of real time) and the
/// number of rigid bodies (once per second of real time); each can be switched off, stored as a presence flag. Both
/// count in real time, so they keep counting while the game is paused or frozen.
/// </summary>
public sealed class StatBar : Component
{
    private bool cntRBs;
    private bool cntFPS;
    /// <summary>Rigid-body count; its parent entity is the counter's panel.</summary>
    public Text? objsT;
    /// <summary>Frames per second; its parent entity is the counter's panel.</summary>
    public Text? fpsT;
    public Toggle? objsTgl, fpsTgl;
    public float updateInterval = 0.5f;
    private double lastInterval;
    private int frames;
    private float fps;
    // The texts shown last, so that an unchanged reading builds no new string.
    private int shownFps = -1, shownBodies = -1;

    /// <summary>The last frame-rate reading.</summary>
    public float Fps => fps;

    protected override void OnStart()
    {
        var store = Engine.Settings;
        cntFPS = !store.Has(StoredKeys.FPShd);
        cntRBs = !store.Has(StoredKeys.RBhd);
        // Showing a changed value runs the toggles' handlers; a counter never gets a second routine next to its first.
        objsTgl?.IsOn = cntRBs;
        fpsTgl?.IsOn = cntFPS;
        ResetFPS(cntFPS);
        ResetRB(cntRBs);
    }

    /// <summary>Frame counter on or off; stored as "FPShd" while off.</summary>
    public void ResetFPS(bool stat)
    {
        cntFPS = stat;
        Switch(stat, fpsT, StoredKeys.FPShd, ref fpsRoutine, CountFrames);
    }

    /// <summary>Rigid-body counter on or off; stored as "RBhd" while off.</summary>
    public void ResetRB(bool stat)
    {
        cntRBs = stat;
        Switch(stat, objsT, StoredKeys.RBhd, ref rbRoutine, CountBodies);
    }

    // The counter's panel follows the switch; switching on starts a routine unless one still runs (switched off and
    // on within a frame, it sees the counter on again and goes on).
    private void Switch(bool on, Text? text, FlagKey hiddenFlag, ref Routine? routine, Func<IEnumerator> count)
    {
        text?.Entity.Parent?.SetActive(on);
        if (on && routine is not { Running: true }) routine = StartRoutine(count());
        Engine.Settings.Set(hiddenFlag, !on);
    }

    private Routine? fpsRoutine, rbRoutine;

    private IEnumerator CountFrames()
    {
        while (cntFPS)
        {
            frames++;
            double now = Time.RealTime;
            if (lastInterval + updateInterval < now)
            {
                fps = (float)(frames / (now - lastInterval));
                Show(fpsT, (int)fps, ref shownFps, "");
                lastInterval = now;
                frames = 0;
            }
            yield return null;
        }
    }

    private IEnumerator CountBodies()
    {
        var wait = Wait.RealSeconds(1);
        while (cntRBs)
        {
            Show(objsT, Engine.Physics.BodyCount, ref shownBodies, "");
            yield return wait;
        }
    }

    internal static void Show(Text? text, int value, ref int shown, string prefix)
    {
        if (text is null || value == shown) return;
        shown = value;
        // Written in place: a reading never shown before costs no new string.
        Span<char> chars = stackalloc char[prefix.Length + 11];
        prefix.CopyTo(chars);
        value.TryFormat(chars[prefix.Length..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        text.SetValue(chars[..(prefix.Length + digits)]);
    }
}
