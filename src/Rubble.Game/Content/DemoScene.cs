using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>A few boxes on a ground plane; stands in until the game's maps exist.</summary>
public static class DemoScene
{
    public static void Build(SceneBuilder scene)
    {
        var stone = new Material("Stone", new Vector4(0.62f, 0.6f, 0.56f, 1));
        var ground = scene.Add("Ground");
        ground.Tag = "Finish";
        ground.LocalScale = new Vector3(60, 1, 60);
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Vector4(0.35f, 0.42f, 0.3f, 1));
        ground.AddComponent<BoxCollider>();
        for (int i = 0; i < 5; i++)
        {
            var box = scene.Add($"Box{i}");
            box.LocalPosition = new Vector3(-4 + i * 2, 0.5f + (i % 2), -6);
            box.AddComponent<MeshRenderer>().SharedMaterial = stone;
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }
        var cam = scene.Add("Camera");
        cam.LocalPosition = new Vector3(0, 2, 4);
        cam.AddComponent<Camera>();
        var sun = scene.Add("Sun");
        sun.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
    }
}
