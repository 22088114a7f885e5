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
    // The label in every language with a mark where the reading goes, made once: each reading is written into the
    // label's own characters, so a reading never shown before costs no new text.
    private string[]? pattern;
    private const char ReadingMark = '\u0001';
    public Text? fpsT;

    /// <summary>The last reading.</summary>
    public float Fps => fps;

    protected override void OnStart()
    {
        frames = 0;
        lastInterval = Time.RealTime;
        if (fpsT is not null) Pattern();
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
            if ((int)fps != shown)
            {
                shown = (int)fps;
                Show(LanguageManager.Current);
            }
            lastInterval = now;
            frames = 0;
        }
    }

    private string[] Pattern()
    {
        if (pattern is not null) return pattern;
        pattern = Translations.FormatRow("{0}:{1}", "FPS", ReadingMark.ToString());
        // The label keeps its row in every language; a language change has the reading written anew.
        if (fpsT is not null && Translations.Attach(fpsT, (string[])pattern.Clone()) is { } tl)
            tl.Rewrite = language => { if (shown >= 0) Show(language); };
        return pattern;
    }

    /// <summary>The reading in <paramref name="language"/>: "FPS" is translated (French IPS).</summary>
    private void Show(int language)
    {
        if (fpsT is null) return;
        var rows = Pattern();
        var row = (uint)language < (uint)rows.Length && rows[language].Length > 0 ? rows[language] : rows[0];
        int mark = row.IndexOf(ReadingMark);
        if (mark < 0) row = rows[0]; // a row without the mark (a fault in the table) shows the English
        mark = row.IndexOf(ReadingMark);
        Span<char> chars = stackalloc char[row.Length + 10];
        row.AsSpan(0, mark).CopyTo(chars);
        shown.TryFormat(chars[mark..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        row.AsSpan(mark + 1).CopyTo(chars[(mark + digits)..]);
        fpsT.SetValue(chars[..(row.Length - 1 + digits)]);
    }

    /// <summary>Shows or hides the label (and stops counting); stored as "FPShd" while hidden.</summary>
    public void ResetMe(bool stat)
    {
        fpsT?.Entity.SetActive(stat);
        Enabled = stat;
        Engine.Settings.Set(StoredKeys.FPShd, !stat);
    }
}
