using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas: a coloured mesh over its rectangle. Graphics draw in
/// hierarchy order (parents before children, siblings in order), later ones over earlier ones; a
/// press hits the last drawn graphic under the pointer that is a raycast target and that every
/// raycast filter on it and above it accepts. The mesh is built in local space and rebuilt only when
/// marked dirty, when the rectangle changes size or, for scale-dependent graphics such as text, when
/// the pixels per unit change.
/// </summary>
public abstract class Graphic : Component
{
    [LayoutField] private Color _color = Color.White;
    [LayoutField] private bool _raycastTarget = true;

    private readonly UIMesh _mesh = new();
    private bool _dirty = true;
    private Vector2 _builtSize = new(float.NaN);
    private float _builtScale = float.NaN;

    /// <summary>The tint of the whole graphic.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether presses can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform =>
        SceneObject.RectTransform ?? throw new InvalidOperationException("graphic '" + Name + "' needs a rectangle transform");

    /// <summary>The texture the mesh samples (null draws plain colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest canvas on this object or above it, or null when it is not on one.</summary>
    public Canvas? Canvas => Canvas.Of(SceneObject);

    /// <summary>Extra tint multiplied in at draw time (the control colour of a button); white by default.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Whether the mesh depends on how many screen pixels a unit covers (text does).</summary>
    protected virtual bool MeshDependsOnScale => false;

    /// <summary>Screen pixels per local unit while the mesh is being built.</summary>
    protected float PixelScale { get; private set; } = 1f;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Sizes the rectangle to the graphic's natural size (a sprite's pixels, say); nothing by default.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a screen point hits this graphic's rectangle and passes every filter on and above it.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera, Matrix4x4 worldToScreen)
    {
        if (!ScreenSpace.ToLocal(RectTransform, screenPoint, worldToScreen, out var local) || !RectTransform.Rect.Contains(local))
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list2 = t.SceneObject.Components;
            for (var k2 = 0; k2 < list2.Count; k2++)
            {
                var c = list2[k2];
                if (c is IRaycastFilter filter && c.IsActiveAndEnabled && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsActiveAndEnabled && canvas.IsRenderRoot)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Fills the mesh in local space; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, new Vector2(0, 1), new Vector2(1, 0), _color);
    }

    /// <summary>The mesh as it is to be drawn, rebuilt when needed.</summary>
    public UIMesh GetMesh(float pixelScale = 1f)
    {
        var size = RectTransform.Size;
        if (_dirty || size != _builtSize || (MeshDependsOnScale && MathF.Abs(pixelScale - _builtScale) > 1e-4f))
        {
            _dirty = false;
            _builtSize = size;
            _builtScale = pixelScale;
            PixelScale = pixelScale;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            var list3 = SceneObject.Components;
            for (var k3 = 0; k3 < list3.Count; k3++)
            {
                var c = list3[k3];
                if (c is IMeshModifier m && c.IsActiveAndEnabled)
                {
                    m.ModifyMesh(_mesh);
                }
            }
        }
        return _mesh;
    }

    protected override void OnCreated()
    {
        if (SceneObject.RectTransform is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnabled() => SetVerticesDirty();
}
