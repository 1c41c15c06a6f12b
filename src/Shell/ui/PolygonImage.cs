using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// An image whose pressable area is the 2D polygon collider on its object: a press inside the
/// rectangle but outside the polygon passes to what lies below. Without a collider the whole
/// rectangle is pressable.
/// </summary>
public sealed class PolygonImage : Image, IRaycastFilter
{
    private PolygonCollider2D? _polygonCollider;

    /// <summary>A transform held for the scripts.</summary>
    public Transform? root;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var collider = _polygonCollider;
        if (EngineObject.IsNull(collider))
        {
            // A collider added after creation still counts; none at all leaves the rectangle.
            collider = _polygonCollider = SceneObject.GetComponent<PolygonCollider2D>();
            if (collider is null)
            {
                return true;
            }
        }
        return ScreenSpace.ScreenPointToWorldPoint(RectTransform, screenPoint, eventCamera, out var world)
            && collider!.OverlapPoint(world);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _polygonCollider = SceneObject.GetComponent<PolygonCollider2D>();
    }
}
