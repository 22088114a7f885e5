/*
 * Fills a scene with the title screen in one pass: backdrop first (camera, ground, ruin, sun),
 * then the interface on one shared canvas. The TitleScreen component ties the halves together: its
 * methods are the button actions, and the settings menu built after the title is hooked back into
 * it. Nothing is kept in static state, so each call builds fresh entities.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The title screen (build index 1): a broken wall in the evening light behind the game's name, Play, Settings and
/// Quit. The settings are the pause menu's pages, stored the same way.
/// </summary>
public static class MenuScene
{
    public static void Build(SceneBuilder scene)
    {
        var settings = new Entity("Scene settings");
        settings.AddComponent<scenesettings>();
        scene.Add(settings);
        scene.Add(LanguageSetup.Manager());
        var canvas = scene.Add(ShellUi.Canvas());

        var cam = new Entity("Main Camera") { LocalPosition = new Vector3(-3.5f, 2.2f, 9f) };
        // The direction is target minus position, so moving the camera keeps the point (1.6, 1.6,
        // 0) on the wall in view.
        cam.LocalRotation = GameplayScene.LookRotation(new Vector3(1.6f, 1.6f, 0) - cam.LocalPosition);
        cam.AddComponent<Camera>().FieldOfView = 55;
        scene.Add(cam);
        scene.Add(GameplayScene.Ground());
        scene.Add(Ruin());
        var sun = new Entity("Sun") { LocalRotation = GameplayScene.LookRotation(new Vector3(0.7f, -0.55f, -0.5f)) };
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Vector3(1f, 0.82f, 0.6f);
        light.Intensity = 1.2f;
        scene.Add(sun);

        // The title first: the menu, built after it on the same canvas, draws over it.
        var title = canvas.AddComponent<TitleScreen>();
        TitleUi(canvas, title);
        var pause = PauseMenuUi.Build(new PauseMenuLinks { InGame = false }, canvas);
        // This link can only be made here, since Press comes from the menu and the menu has to be
        // built after the title. The Settings button is already bound to the title component, so
        // it needs the link by the time it is clicked, not when it is created.
        title.settings = pause.Press;
        pause.Menu.Ms = scene.Add(Sounds.MusicPlayer.Build()).GetComponent<Rubble.Platform.Audio.AudioSource>();
    }

    private static void TitleUi(Entity canvas, TitleScreen title)
    {
        var column = UiBuilder.Element(canvas, "Title");
        column.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(720, 760));

        var name = UiBuilder.Label(column, "Name", "RUBBLE", 150, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        name.Color = ControlsArt.Accent;
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(720, 170));
        var tag = UiBuilder.Label(column, "Tagline", "Bring it all down.", 40, TextAnchor.MiddleLeft);
        tag.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -170), new Vector2(712, 60));

        (string Label, Action Click)[] buttons = [("Play", title.Play), ("Settings", title.Settings), ("Quit", title.Quit)];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Offsets run -300, -416, -532: a step of 116 for buttons 96 high leaves a gap of 20.
            // A fourth entry would start at -648 and end at -744, just inside the column's height
            // of 760.
            var b = UiBuilder.Button(column, buttons[i].Label, buttons[i].Label, buttons[i].Click, 44);
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -300 - i * 116), new Vector2(460, 96));
            if (i == 0) PauseMenuUi.Accent(b);
        }

        var fps = UiBuilder.Label(canvas, "FPS", "", 26, TextAnchor.UpperRight);
        fps.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -18), new Vector2(240, 40));
        var shower = fps.Entity.AddComponent<FPSshower>();
        shower.fpsT = fps;
    }

    /// <summary>A broken wall of stone and brick: static boxes, no physics to wait for.</summary>
    private static Entity Ruin()
    {
        var root = new Entity("Ruin");
        // The fixed seed gives the same ruin on every build. All draws share this one sequence, so
        // adding, removing or reordering one changes the blocks and chunks that follow.
        var rng = new Random(7);
        for (int row = 0; row < 7; row++)
        {
            // Rows narrow upwards, from 9 or 10 columns at the bottom to 3 or 4 at the top, as the
            // upper bound of Next is exclusive.
            int width = 9 - row + rng.Next(0, 2);
            for (int col = 0; col < width; col++)
            {
                // Leaves out roughly one block in six; the column still counts, so a hole remains
                // and its neighbours do not close up.
                if (rng.NextDouble() < 0.18) continue;
                var block = new Entity("Block")
                {
                    LocalPosition = new Vector3(col * 1.02f + (row % 2) * 0.5f, 0.25f + row * 0.52f, 0),
                    LocalScale = new Vector3(1f, 0.5f, 0.6f),
                };
                block.AddComponent<MeshRenderer>().SharedMaterial = Materials.Shade(row % 3 == 0 ? Materials.Brick : Materials.Stone, rng.Next(0, 3));
                block.SetParent(root, false);
            }
        }
        for (int i = 0; i < 14; i++)
        {
            float s = 0.2f + (float)rng.NextDouble() * 0.45f;
            // Half the height as Y sets the chunk on the ground, and Z from 0.8 keeps its centre
            // in front of the wall face at 0.3.
            var chunk = new Entity("Rubble")
            {
                LocalPosition = new Vector3(-1.5f + (float)rng.NextDouble() * 11, s * 0.5f, 0.8f + (float)rng.NextDouble() * 2.2f),
                LocalRotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 3, (float)rng.NextDouble() * 0.5f, 0),
                LocalScale = new Vector3(s * 1.4f, s, s),
            };
            chunk.AddComponent<MeshRenderer>().SharedMaterial = Materials.Shade(Materials.Stone, i % 3);
            chunk.SetParent(root, false);
        }
        return root;
    }
}
