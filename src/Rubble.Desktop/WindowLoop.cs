/*
 * Drives the game in a desktop window on the real clock and gathers the figures for the stats
 * line. The calls go in order: Open makes the window and what draws into it, PrepareFirstFrame may
 * warm the renderer, Run plays the frames and closes the window in its finally block, and AddStats
 * then reads the counters the loop left behind. Each pass of the loop applies display changes,
 * polls input, advances the engine, draws scene and interface, and updates the audio. The window
 * flag and the renderer record how far opening got, so Close can follow a failed Open too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rubble.Desktop.Drawing;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>The windowed frame loop: input, engine frame, drawing, audio, on the real clock.</summary>
internal sealed class WindowLoop(AppOptions options, Scenario? scenario, TextWriter stderr)
{
    /// <summary>
    /// Frames 0 to 29 stay out of the timing and allocation figures, so start-up work does not
    /// distort them.
    /// </summary>
    private const int WarmUpFrames = 30;
    /// <summary>
    /// Caps the timing list on a long run; at 8 bytes a sample it holds at most about 1.6 MB of
    /// values. Later frames still run but add no sample.
    /// </summary>
    private const int MaxSamples = 200_000;
    private readonly List<double> frameMs = new();
    private int drawCalls, drawnRenderers, frames;
    private long allocAtWarmUp, allocAtEnd;
    private readonly SteadyFrameAllocations steadyAlloc = new(options.Stats);
    private bool windowOpen;
    private SceneRenderer? renderer;

    /// <summary>
    /// Opens the window and prepares what draws into it (shaders, sound device, fonts); needs no engine.
    /// 0 when the window is ready, else the exit code, with the reason written out. <see cref="Close"/> in any case.
    /// </summary>
    public int Open(bool vsync, ILog log)
    {
        // The early returns below leave windowOpen false, so a later Close does not ask raylib to
        // close a window that never opened.
        StartupPhases.Mark("window_begin");
        using (var display = DisplayProbe.OpenDisplay(out var reason))
        {
            if (display is null)
            {
                stderr.WriteLine($"Rubble could not open a window: {reason}. Run with --headless to run the game without a window.");
                return 1;
            }
            UiPainter.Prefetch();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            // Raylib reads these flags while it creates the window, so they have to be set before
            // InitWindow.
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, "Rubble");
            StartupPhases.Mark("window");
        }
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Rubble could not open a window: no display was found (is DISPLAY set?). " +
                             "Run with --headless to run the game without a window.");
            return 1;
        }
        // Set before the shaders are checked, so a shader failure still gets its window closed by
        // Close.
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's "Cancel", not quit
        renderer = new SceneRenderer();
        if (!renderer.ShadersValid)
        {
            stderr.WriteLine("Rubble could not compile its shaders (OpenGL 3.3 is needed).");
            return 1;
        }
        StartupPhases.Mark("shaders");
        AudioOutput.Init(log);
        StartupPhases.Mark("audio");
        UiPainter.Init(log);
        StartupPhases.Mark("fonts");
        return 0;
    }

    /// <summary>Makes ahead, after <see cref="Open"/>, what the first frame at <paramref name="quality"/> draws with.</summary>
    public void PrepareFirstFrame(Platform.Rendering.QualityLevel quality)
    {
        // The renderer is null before a successful window open and after Close; then only the
        // phase mark is made.
        renderer?.Prepare(Platform.Rendering.QualityProfile.For(quality));
        StartupPhases.Mark("prepared");
    }

    /// <summary>Frees what <see cref="Open"/> made and closes the window.</summary>
    public void Close()
    {
        UiPainter.Unload();
        AudioOutput.Shutdown();
        // The renderer goes before the window, because closing the window destroys the OpenGL
        // context its resources belong to. Clearing the field and the flag keeps a second Close
        // from disposing or closing twice.
        renderer?.Dispose();
        renderer = null;
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }

    /// <summary>Runs the frames in the open window until the player quits or the frame count is reached; then closes it.</summary>
    public int Run(Engine engine, Action? afterFrame = null)
    {
        try
        {
            // The renderer must exist here, so Run is only valid after Open returned 0. An
            // exception from a frame passes through the finally block, which closes the window
            // first.
            return Loop(engine, renderer!, afterFrame);
        }
        finally
        {
            Close();
        }
    }

    private int Loop(Engine engine, SceneRenderer renderer, Action? afterFrame)
    {
        var displayApplier = new DisplayApplier(engine.Render.Display, engine.Render.Display.VSync);
        displayApplier.OfferSizes();

        int rc = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Without a frame count the limit is int.MaxValue, in effect endless. With a count of 60
        // the frames are 0 to 59, and a count of 0 draws nothing and returns 0.
        int limit = options.Frames ?? int.MaxValue;
        // With no scenario, Finished evaluates to null, which differs from true, so the loop goes
        // on.
        for (int frame = 0; frame < limit && !Raylib.WindowShouldClose() && !engine.Device.QuitRequested && scenario?.Finished != true; frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Measures from the start of the previous pass to the start of this one, so the sample
            // added at frame 30 is the length of frame 29.
            float realDt = (float)(now - last);
            last = now;
            if (frame == WarmUpFrames) allocAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            if (frame >= WarmUpFrames && frameMs.Count < MaxSamples) frameMs.Add(realDt * 1000.0);

            steadyAlloc.BeginFrame(engine);
            displayApplier.Update(engine.Input.Controls);
            // Read after the display changes are applied; the engine and the renderer get the same
            // size for this frame.
            int w = Raylib.GetRenderWidth();
            int h = Raylib.GetRenderHeight();
            engine.Render.ScreenSize = new Vector2(w, h);

            DesktopInput.Poll(engine);
            scenario?.BeforeFrame(engine, frame);
            // A fixed step from the options wins over the scenario's, and the measured time is the
            // last resort. The timing samples keep using the real clock in every case.
            engine.Frame(options.FrameTime ?? scenario?.FrameTime ?? realDt);
            scenario?.AfterFrame(engine, frame);
            afterFrame?.Invoke();

            if (frame == 0) StartupPhases.Mark("frame0_logic");
            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h);
            if (frame == 0) StartupPhases.Mark("frame0_scene");
            UiPainter.Draw(engine);
            if (frame == 0) StartupPhases.Mark("frame0_ui");
            // Taken only if the loop reaches its last counted frame; quitting earlier skips it. A
            // failed save sets the exit code to 1 but does not stop the run.
            if (frame == limit - 1 && options.Screenshot is not null && !SaveScreenshot(engine, options.Screenshot)) rc = 1;
            if (scenario?.ScreenshotFile(engine, frame) is { } shot && !SaveScreenshot(engine, shot)) rc = 1;
            Raylib.EndDrawing();
            AudioOutput.Update(engine);
            if (frame == 0) App.StartupProbe();

            // Overwritten every frame, so the stats report the last drawn frame, not a sum or a
            // peak.
            drawCalls = renderer.DrawCalls;
            drawnRenderers = renderer.DrawnRenderers;
            frames = frame + 1;
            if (frame >= WarmUpFrames) allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
            steadyAlloc.EndFrame(engine, counted: frame >= WarmUpFrames);
        }
        return rc;
    }

    private bool SaveScreenshot(Engine engine, string file)
    {
        // Raylib queues geometry in a batch; flushing it puts everything drawn so far into the
        // frame buffer before the pixels are read. The callers do this before EndDrawing, which
        // swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var path = file; // checked and its folder made before the window opened (ScreenshotPath)
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        // The image lives in unmanaged memory, so it is released whether or not the export
        // succeeded.
        Raylib.UnloadImage(image);
        if (!ok) stderr.WriteLine($"Could not save the screenshot to {path}.");
        else engine.Log.Info($"Screenshot saved to {path}");
        return ok;
    }

    /// <summary>Frame-time figures of the run (after a short warm-up) for the stats line.</summary>
    public void AddStats(IDictionary<string, object> stats)
    {
        stats["window_frames"] = frames;
        stats["audio"] = new Dictionary<string, object> { ["device"] = AudioOutput.HadDevice, ["voices_peak"] = AudioOutput.PeakBound };
        stats["physics_workers"] = Rubble.Platform.Physics.PhysicsWorld.WorkerCount;
        stats["draw_calls"] = drawCalls;
        stats["renderers_drawn"] = drawnRenderers;
        // A run of 30 frames or fewer has no samples, so the timing and allocation entries are
        // left out and the indexing below never meets an empty array.
        if (frameMs.Count == 0) return;
        if (frameMs.Count > 1) stats["alloc_bytes_per_frame"] = Math.Round((allocAtEnd - allocAtWarmUp) / (double)(frameMs.Count - 1), 1);
        steadyAlloc.AddStats(stats);
        var sorted = frameMs.OrderBy(x => x).ToArray();
        stats["frame_ms_avg"] = Math.Round(frameMs.Average(), 3);
        stats["frame_ms_p50"] = Math.Round(sorted[sorted.Length / 2], 3);
        // The index is cut down to a whole number: 50 samples give 47.5, so index 47, the 48th
        // smallest, is reported.
        stats["frame_ms_p95"] = Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], 3);
        stats["frame_ms_max"] = Math.Round(sorted[^1], 3);
    }
}
