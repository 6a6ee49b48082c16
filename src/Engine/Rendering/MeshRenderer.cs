using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>Draws a mesh (a primitive or a generated one) with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private static readonly Material DefaultMaterial = new() { Name = "Default" };
    private Material? _material;
    private bool _ownsMaterial;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Shows one of the built-in shapes (sets <see cref="Mesh"/>).</summary>
    public PrimitiveType Primitive
    {
        set => Mesh = PrimitiveMeshes.Get(value);
    }

    /// <summary>The material, shared unless given its own copy; a plain white lit one when unset.</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>Sets the colour on a material of this renderer's own (copying the shared one the first time).</summary>
    public Color Color
    {
        get => Material.Color;
        set
        {
            if (_material is null || !_ownsMaterial)
            {
                _material = new Material(Material);
                _ownsMaterial = true;
            }
            _material.Color = value;
        }
    }

    public override void OnEnable() => RenderSystem.Of(World).Add(this);
    public override void OnDisable() => RenderSystem.Of(World).Remove(this);
}
