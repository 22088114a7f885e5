using Rubble.Game.Core.Keys;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>A stand-alone frames-per-second label ("FPS:59"), read every <see cref="updateInterval"/> seconds of real time.</summary>
public sealed class FPSshower : Component
{
    public float updateInterval = 0.5f;
    private double lastInterval;
    private int frames;
    private float fps;
    private int shown = -1;
    // The label's rows in every language by reading, made once each: a reading shown before costs no new texts.
    private readonly Dictionary<int, string[]> rows = new();
    private const int MaxRows = 512;
    public Text? fpsT;

    /// <summary>The last reading.</summary>
    public float Fps => fps;

    protected override void OnStart()
    {
        frames = 0;
        lastInterval = Time.RealTime;
        if (Engine.Settings.Has(StoredKeys.FPShd)) ResetMe(false);
    }

    protected override void OnEnable()
    {
        frames = 0;
        lastInterval = Entity.Engine is null ? 0 : Time.RealTime;
    }

    protected override void OnUpdate()
    {
        frames++;
        double now = Time.RealTime;
        if (lastInterval + updateInterval < now)
        {
            fps = (float)(frames / (now - lastInterval));
            // Once a second: "FPS" is translated (French IPS) and follows language changes.
            if (fpsT is not null && (int)fps != shown)
            {
                shown = (int)fps;
                if (!rows.TryGetValue(shown, out var row))
                {
                    if (rows.Count >= MaxRows) rows.Clear();
                    rows[shown] = row = Translations.FormatRow("{0}:{1}", "FPS", NumberTexts.Of(shown));
                }
                Translations.Show(fpsT, row);
            }
            lastInterval = now;
            frames = 0;
        }
    }

    /// <summary>Shows or hides the label (and stops counting); stored as "FPShd" while hidden.</summary>
    public void ResetMe(bool stat)
    {
        fpsT?.Entity.SetActive(stat);
        Enabled = stat;
        Engine.Settings.Set(StoredKeys.FPShd, !stat);
    }
}
