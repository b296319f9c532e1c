using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace HotUpdate.Main;

/// <summary>
/// The lantern of the garden scene: a small lit sphere on its object that floats up and down, so the scene the
/// framework opened is seen next to the main object's shapes.
/// </summary>
public sealed class GardenLantern : Component
{
    public Color color = new(1f, 0.85f, 0.35f);

    /// <summary>Diameter of the sphere.</summary>
    public float size = 0.7f;

    /// <summary>How far it floats up and down, and how many times a second.</summary>
    public float floatHeight = 0.15f;

    public float floatRate = 0.5f;

    private Vector3 _rest;
    private float _phase;

    protected override void OnCreated()
    {
        _rest = Transform.LocalPosition;
        Transform.LocalScale = new Vector3(size);
        var material = new Material(Shader.Find(EngineShaders.Lit)!, "Lantern");
        material.SetColor("_Color", color);
        var renderer = GameObject.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Sphere;
        renderer.SharedMaterial = material;
    }

    protected override void OnFrame()
    {
        _phase += Time.DeltaTime * floatRate * 2f * MathF.PI;
        Transform.LocalPosition = _rest + new Vector3(0f, floatHeight * MathF.Sin(_phase), 0f);
    }
}
