using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// A game scene's depth: the camera on a rig that leans with the device's tilt, the background layers
/// that follow it with parallax (the farther, the more they move with it), the level's train, and
/// the frame rate the scene asks for.
/// </summary>
public static class Backdrop
{
    // parallax shares: the sky moves with the camera, the near hills barely
    public const float SkyOffset = 1f;
    public const float CloudOffset = 0.85f;
    public const float FarHillsOffset = 0.6f;
    public const float RailOffset = 0.45f;
    public const float NearHillsOffset = 0.3f;

    // drawing orders, back to front, all behind the well (-20)
    public const int SkyOrder = -32;
    public const int CloudOrder = -31;
    public const int FarHillsOrder = -30;
    public const int RailOrder = -29;
    public const int TrainOrder = -28;
    public const int NearHillsOrder = -27;

    /// <summary>Where the train runs, and how far it travels in its layer (engine position; the cars trail it).</summary>
    public const float RailY = 2.9f;
    public static readonly Vector2 TrainStart = new(-6f, 0f);
    public static readonly Vector2 TrainEnd = new(13f, 0f);
    public static readonly float[] CarOffsets = { -2.05f, -4.05f, -6.05f };
    private static readonly Rgba[] CarColors = { Rgba.Hex(0xFFB35C), Rgba.Hex(0x6FD1C4), Rgba.Hex(0xFFE27A) };

    public static void Build(World world, LevelSettings level)
    {
        var camera = world.MainCamera!.Owner;
        AddRig(world, camera);

        // the pictures are drawn for a 9 × 16 view; the sky and the hills are stretched to fill the wider one
        var wide = new Vector3(GameScene.BackdropScale, GameScene.BackdropScale, 1f);
        var sky = Layer(world, camera, "Sky", SkyOffset, new Vector2(3f, GameScene.CameraPosition.Y));
        GameScene.Tile(world, sky, Sprites.BgSky, 0f, 0f, SkyOrder).Owner.LocalScale = wide;

        var clouds = Layer(world, camera, "Clouds", CloudOffset, new Vector2(3f, 11.5f));
        // the clouds drift with the device's tilt
        var drift = world.CreateObject("Drift", clouds);
        drift.AddComponent<GyroscopeFollower>();
        GameScene.Tile(world, drift, Sprites.BgCloud, -2.5f, 1f, CloudOrder).Color = Rgba.White.WithAlpha(0.85f);
        GameScene.Tile(world, drift, Sprites.BgCloud, 2.8f, -0.9f, CloudOrder).Color = Rgba.White.WithAlpha(0.7f);

        var far = Layer(world, camera, "HillsFar", FarHillsOffset, new Vector2(3f, 3.5f));
        GameScene.Tile(world, far, Sprites.BgHillsFar, 0f, 0f, FarHillsOrder).Owner.LocalScale = wide with { Y = 1f };

        if (level.Train is { } configure)
        {
            var rail = Layer(world, camera, "Railway", RailOffset, new Vector2(3f, RailY));
            for (float x = -5f; x <= 5f; x += 2f) GameScene.Tile(world, rail, Sprites.BgRail, x, -0.55f, RailOrder);
            AddTrain(world, rail, configure);
        }

        var near = Layer(world, camera, "HillsNear", NearHillsOffset, new Vector2(3f, 1.2f));
        GameScene.Tile(world, near, Sprites.BgHillsNear, 0f, 0f, NearHillsOrder).Owner.LocalScale = wide with { Y = 1f };

        world.CreateObject("FrameRate").AddComponent<TargetFrameRateChanger>();
    }

    /// <summary>The camera sits on a lean under a fixed rig, so the tilt and the shake each move only their own object.</summary>
    private static void AddRig(World world, SceneObject camera)
    {
        var rig = world.CreateObject("CameraRig");
        rig.Position = camera.Position;
        var lean = world.CreateObject("CameraLean", rig);
        var tilt = lean.AddComponent<CameraAcceleration>();
        tilt.rangeX = 0.15f;
        tilt.rangeY = 0f;
        camera.SetParent(lean, false);
        camera.LocalPosition = Vector3.Zero;
    }

    private static SceneObject Layer(World world, SceneObject camera, string name, float offset, Vector2 shown)
    {
        var obj = world.CreateObject(name);
        var start = BackGroundLayer.StartFor(shown, camera.Position, offset);
        obj.Position = new Vector3(start, 0f);
        var layer = obj.AddComponent<BackGroundLayer>();
        layer.cameraTransform = camera;
        layer.offset = offset;
        return obj;
    }

    private static void AddTrain(World world, SceneObject rail, Action<Train> configure)
    {
        var obj = world.CreateObject("Train", rail);
        obj.LocalPosition = new Vector3(TrainStart, 0f);
        GameScene.Tile(world, obj, Sprites.TrainEngine, 0f, 0f, TrainOrder);
        for (int i = 0; i < CarOffsets.Length; i++)
            GameScene.Tile(world, obj, Sprites.TrainCar, CarOffsets[i], -0.05f, TrainOrder).Color = CarColors[i % CarColors.Length];
        var sound = obj.AddComponent<AudioSource>();
        sound.Clip = "train";
        sound.Volume = 0.6f;
        var train = new Train { _startPosition = TrainStart, _endPosition = TrainEnd, sound = sound };
        configure(train);
        obj.AddComponent(train);
    }
}
