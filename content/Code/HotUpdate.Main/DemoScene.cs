using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace HotUpdate.Main;

/// <summary>
/// The small lit 3D scene behind the main object's title: a camera (the main camera), a sun, a ground and a few
/// shapes, one of them turning. The camera clears to the start screen's colour and looks over the shapes so they
/// sit in the lower half, under the title. It has post-processing on, and a global volume gives the game's post
/// effects one soft blur step. The scene goes when the component does.
/// </summary>
public sealed class DemoScene : Component
{
    /// <summary>The start screen's colour, #16324A.</summary>
    public static readonly Color Background = new(0x16 / 255f, 0x32 / 255f, 0x4A / 255f);

    /// <summary>Degrees per second the centre shape turns.</summary>
    public float turnSpeed = 40f;

    /// <summary>The blur's sample spread beyond one texel ("_BlurRange" of the dual Kawase blur).</summary>
    public float blurRange = 0.5f;

    private GameObject? _root;
    private Transform? _turning;
    private VolumeProfile? _postProfile;

    public Camera? SceneCamera { get; private set; }

    protected override void OnActivated()
    {
        if (_root is not null)
            return;
        _root = new GameObject("Demo Scene");

        var cameraObject = Child("Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2f, -7f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.6f, 0f));
        SceneCamera = cameraObject.AddComponent<Camera>();
        SceneCamera.BackgroundColor = Background;
        SceneCamera.RenderPostProcessing = true;

        // One full-size step of the dual Kawase blur: it softens the shapes' edges and leaves flat colours (the
        // background, the lantern's face) as they are.
        _postProfile = new VolumeProfile("Demo Post");
        var blur = _postProfile.Add<DualBlur>();
        blur.loopStep.Override(1);
        blur.blurRange.Override(blurRange);
        Child("Post Volume").AddComponent<Volume>().Profile = _postProfile;

        var sun = Child("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);

        var lit = Shader.Find(EngineShaders.Lit)!;
        Shape("Ground", PrimitiveType.Plane, new Vector3(0f, -0.5f, 0f), new Vector3(1.2f, 1f, 1f), new Color(0.35f, 0.45f, 0.4f), lit);
        _turning = Shape("Cube", PrimitiveType.Cube, Vector3.Zero, Vector3.One, new Color(0.95f, 0.55f, 0.2f), lit).Transform;
        Shape("Sphere", PrimitiveType.Sphere, new Vector3(-2f, 0f, 0.8f), Vector3.One, new Color(0.3f, 0.55f, 0.95f), lit);
        Shape("Block", PrimitiveType.Cube, new Vector3(2.1f, -0.1f, 0.6f), new Vector3(0.8f), new Color(0.85f, 0.85f, 0.8f), lit);
    }

    protected override void OnFrame() => _turning?.Rotate(new Vector3(0f, turnSpeed * Time.DeltaTime, 0f), Space.World);

    protected override void OnDeactivated()
    {
        Destroy(_root);
        _root = null;
        Destroy(_postProfile);
        _postProfile = null;
        _turning = null;
        SceneCamera = null;
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_root!.Transform, worldPositionStays: false);
        return go;
    }

    private GameObject Shape(string name, PrimitiveType primitive, Vector3 position, Vector3 scale, Color color, Shader shader)
    {
        var go = Child(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var material = new Material(shader, name);
        material.SetColor("_Color", color);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
        return go;
    }
}
