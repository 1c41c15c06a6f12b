/*
 * Emits one quad over the rectangle, with a white texture standing in when none is set; changes to
 * the texture or UvRect mark the vertices dirty so the mesh is built again.
 */
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>Draws a whole texture (or the part given by <see cref="UvRect"/>, in 0..1 from the top-left) over its rectangle.</summary>
public class RawImage : Graphic
{
    [LayoutField] private Texture? _texture;
    [LayoutField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture ?? Assets.Texture.White;

    public override void SetNativeSize()
    {
        if (_texture is not null)
        {
            // Only the shown part counts: a 256 by 128 texture with a UvRect 0.5 wide and 1 high
            // gives 128 by 128.
            RectTransform.SetSize(new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height));
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        var u = _uvRect;
        // V runs down from the top while the rectangle's Y runs up, so the bottom-left corner
        // takes YMax.
        mesh.AddQuad(r.Min, r.Max, new System.Numerics.Vector2(u.X, u.YMax), new System.Numerics.Vector2(u.XMax, u.Y), Color);
    }
}
