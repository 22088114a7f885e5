/*
 * Paints a small UI tree into a painter that records its calls as text, then checks which shapes
 * come out, in what order and at what pixel sizes. UiFixture supplies the engine and a scaled
 * canvas, and UiRenderer.Paint walks the UI and calls RecordingPainter. The recorded list keeps
 * growing across paints, so the Rounded helper clears it before it paints again.
 */
using System.Numerics;
using Rubble.Platform.UI;

namespace Rubble.Tests.Platform;

public class UiPaintTests
{
    private sealed class RecordingPainter : IUiPainter
    {
        public readonly List<string> Calls = new();
        public void FillRect(Rect r, Vector4 c) => Calls.Add($"rect {r} a={c.W:0.##}");
        public void FillRoundedRect(Rect r, float radius, Vector4 c) => Calls.Add($"rounded {r} r={radius:0.##} a={c.W:0.##}");
        public void FrameRect(Rect r, float t, Vector4 c) => Calls.Add($"frame {r} t={t:0.##}");
        public void FrameRoundedRect(Rect r, float radius, float t, Vector4 c) => Calls.Add($"rframe {r}");
        public void FillCircle(Vector2 centre, float radius, Vector4 c) => Calls.Add($"circle {centre} r={radius:0.##}");
        public void Ring(Vector2 centre, float inner, float outer, Vector4 c) => Calls.Add($"ring {centre} {inner:0.##}..{outer:0.##}");
        public void Line(Vector2 a, Vector2 b, float t, Vector4 c) => Calls.Add("line");
        public void DrawText(Text text, Rect r, float px, Vector4 c) => Calls.Add($"text '{text.Value}' px={px:0.##}");
        public void DrawString(string s, Rect r, float px, Vector4 c, TextAnchor a, Font f, FontStyle st) => Calls.Add($"string '{s}'");
        /// <summary>
        /// Half the pixel size per character, so text widths need no real font: "Hi" at 20 px
        /// measures 20.
        /// </summary>
        public float MeasureText(string s, Font f, FontStyle st, float px) => s.Length * px * 0.5f;
    }

    [Fact]
    public void Canvases_are_painted_back_to_front_with_shapes_alpha_and_scale()
    {
        using var f = new UiFixture(960, 540); // scale 0.5
        var top = f.Host.Spawn("Top");
        top.AddComponent<Canvas>().SortOrder = 1;
        // Spawned before Panel but on the canvas with sort order 1, so its call must come last
        // even though it was created first.
        var ring = f.Box("Ring", 0, 0, 200, 100, top);
        ring.Shape = ImageShape.Ring;
        ring.LineWidth = 20;
        var panel = f.Box("Panel", 0, 0, 100, 100);
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 30;
        panel.Alpha = 0.08f;
        var label = UiBuilder.Label(panel.Entity, "L", "Hi", 40);
        var toggle = UiBuilder.Toggle(f.CanvasEntity, "T", "", isOn: false);
        toggle.Entity.SetActive(false);
        var hidden = f.Box("Hidden", 0, 0, 10, 10);
        hidden.Enabled = false;

        var p = new RecordingPainter();
        UiRenderer.Paint(f.Engine.UI, p);
        // Sizes are halved by the scale: corner radius 30 becomes 15 and text 40 becomes 20. The
        // 200x100 ring box becomes 100x50 px, so the outer radius is half the shorter side, 25,
        // and the 20-unit line, 10 px wide, leaves an inner radius of 15. The inactive toggle and
        // the disabled box add no call.
        Assert.Equal(new[]
        {
            "rounded (x 0, y 0, w 50, h 50) r=15 a=0.08",
            "text 'Hi' px=20",
            "ring <50, 25> 15..25",
        }, p.Calls);
        Assert.NotNull(label);

        // The check mark of a toggle that is off is not painted; its box is.
        toggle.Entity.SetActive(true);
        // Panel plus the toggle's box; switching the toggle on adds the check mark as a third.
        Assert.Equal(2, Rounded());
        toggle.IsOn = true;
        Assert.Equal(3, Rounded());

        int Rounded()
        {
            p.Calls.Clear();
            UiRenderer.Paint(f.Engine.UI, p);
            return p.Calls.Count(c => c.StartsWith("rounded", StringComparison.Ordinal));
        }
    }
}
