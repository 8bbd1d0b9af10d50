using System.Numerics;
using Kelm.Shardwell.Logic;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>
/// The 3D workshop scene: the camera with its orbit control, the anchor at the world origin, the carving
/// engine with its chip-emitter template, copyright plate and confetti, and the scene set-up with the
/// frame-rate probe.
/// </summary>
public static class WorkshopScene
{
    public const string Name = "Workshop";
    /// <summary>The interface scene the workshop is loaded beside.</summary>
    public const string InterfaceName = "Interface";

    /// <summary>
    /// Opens the carving session's scenes on <paramref name="host"/>: the interface scene with the composition
    /// root (giving it <paramref name="gameAudio"/> when there is one) and the event system, then this scene
    /// additively, and runs the first frame of <paramref name="frameSeconds"/>.
    /// </summary>
    public static (SplintaGameEngine Engine, Camera Camera) Open(EngineHost host, SceneObject? gameAudio, float frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scenes = host.Scenes;
        scenes.Register(InterfaceName, _ =>
        {
            var root = new SceneObject("Services");
            root.SetActive(false);
            var services = root.AddComponent<ServiceProvider>();
            services.gameAudio = gameAudio;
            services.mainScene = Name;
            root.SetActive(true);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        });
        Register(scenes);
        scenes.Load(InterfaceName);
        scenes.Load(Name, SceneLoadMode.Additive);
        host.Tick(frameSeconds);
        var engine = SceneObject.FindFirst<SplintaGameEngine>() ?? throw new InvalidOperationException("the workshop scene has no carving engine");
        var camera = SceneObject.FindFirst<Camera>() ?? throw new InvalidOperationException("the workshop scene has no camera");
        return (engine, camera);
    }

    /// <summary>Registers the scene with the running host's scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    /// <summary>Builds the scene's objects into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        // Objects whose components need their references at creation are built inactive, then switched on.
        var setUp = new SceneObject("Attic");
        setUp.SetActive(false);
        var postProcess = new SceneObject("Post Processing");
        postProcess.Transform.SetParent(setUp.Transform, false);
        var fpsObject = new SceneObject("FPS");
        fpsObject.Transform.SetParent(setUp.Transform, false);
        var fps = fpsObject.AddComponent<HUDFPS>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var controls = cameraObject.AddComponent<CameraControls>();
        controls._camera = camera;
        cameraObject.Transform.Position = controls.StartCameraPosition;
        cameraObject.Transform.Rotation = controls.StartCameraRotation;

        // A key light from above and behind the camera's start, so the stone reads as a solid.
        var lightObject = new SceneObject("Directional Light");
        lightObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        lightObject.AddComponent<Light>().Intensity = 0.9f;

        var anchor = new SceneObject("Container Position");

        var plate = new SceneObject("Copyright");
        plate.Transform.Position = new Vector3(0f, -0.9f, -1.45f);
        plate.AddComponent<MeshFilter>().SharedMesh = BoxMesh.Create(new Vector3(-0.4f, -0.08f, -0.01f), new Vector3(0.4f, 0.08f, 0.01f), "Copyright Plate");
        plate.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Name = "Copyright" };

        var confettiObject = new SceneObject("Confetti");
        confettiObject.Transform.Position = new Vector3(0f, 2.5f, 0f);
        var confetti = confettiObject.AddComponent<ParticleSystem>();
        confetti.EmissionRate = 0f;
        confettiObject.AddComponent<ParticleSystemRenderer>();

        var attic = setUp.AddComponent<AtticScene>();
        attic._postProcess = postProcess;
        attic._fps = fps;
        setUp.SetActive(true);

        var engineObject = new SceneObject("Splinta Game Engine");
        engineObject.SetActive(false);
        var engine = engineObject.AddComponent<SplintaGameEngine>();
        engine._camera = camera;
        engine._containerPosition = anchor.Transform;
        engine._emitter = ChipEmitterTemplate();
        engine._copyright = plate.Transform;
        engine._confetti = confetti;
        engine._atticScene = attic;
        engineObject.SetActive(true);
    }

    /// <summary>A burst of stone chips: a particle system that emits once at creation.</summary>
    public static SceneObject ChipEmitterTemplate()
    {
        var template = SceneObject.CreateTemplate("Chip Emitter");
        var ps = template.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0f;
        template.AddComponent<ChipBurst>();
        template.AddComponent<ParticleSystemRenderer>();
        return template;
    }

    /// <summary>Emits the chips of one burst when the emitter is created.</summary>
    sealed class ChipBurst : Component
    {
        [Authored] public int Count = 24;
        public override void OnCreate() => GetComponent<ParticleSystem>()?.Emit(Count);
    }
}
