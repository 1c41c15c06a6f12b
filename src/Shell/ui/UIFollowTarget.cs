using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Keeps an interface object over a world object: the target's position goes through the game
/// camera's viewport into the interface camera's world and from there into this object's parent.
/// While the target is off screen the object stays where it was (and, when asked, its children
/// are deactivated); every change of visibility is told to <see cref="onChange"/>.
/// </summary>
public sealed class UIFollowTarget : Component
{
    /// <summary>Told the new visibility each time it changes.</summary>
    public delegate void OnVisibilityChange(bool isVisible);

    /// <summary>Told when visibility changes.</summary>
    [NonSerialized]
    public OnVisibilityChange? onChange;

    /// <summary>The world object to follow.</summary>
    public Transform? target;

    /// <summary>The camera that sees the world object.</summary>
    public Camera? gameCamera;

    /// <summary>The camera of the interface; without one the object takes the target's world position.</summary>
    public Camera? uiCamera;

    /// <summary>Deactivate the children while the target is off screen.</summary>
    public bool disableIfInvisible;

    /// <summary>Destroy this object when there is no target before the first frame.</summary>
    public bool destroyWithTarget = true;

    private Transform? mTrans;

    // −1 not yet known, 0 hidden, 1 visible: the first step always reports.
    private int mIsVisible = -1;

    public bool isVisible => mIsVisible == 1;

    protected override void OnCreated() => mTrans = Transform;

    protected override void OnFirstFrame()
    {
        if (!EngineObject.IsNull(target))
        {
            Follow();
        }
        else if (destroyWithTarget)
        {
            SceneObject.Destroy(SceneObject);
        }
        else
        {
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (!EngineObject.IsNull(target))
        {
            Follow();
        }
    }

    private void Follow()
    {
        var camera = gameCamera;
        if (EngineObject.IsNull(camera))
        {
            throw new InvalidOperationException("UIFollowTarget '" + Name + "' has a target but no gameCamera");
        }
        var self = mTrans ?? Transform;
        var world = target!.Position;
        var p = camera!.WorldToViewportPoint(world);
        var visible = (camera.Orthographic || p.Z > 0f) && p.X > 0f && p.X < 1f && p.Y > 0f && p.Y < 1f;
        if (visible)
        {
            if (!EngineObject.IsNull(uiCamera))
            {
                var onInterface = uiCamera!.ViewportToWorldPoint(p);
                var local = onInterface;
                if (self.Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var toParent))
                {
                    local = Vector3.Transform(onInterface, toParent);
                }
                self.LocalPosition = new Vector3(local.X, local.Y, 0f);
            }
            else
            {
                self.Position = world;
            }
        }
        var now = visible ? 1 : 0;
        if (now == mIsVisible)
        {
            return;
        }
        mIsVisible = now;
        if (disableIfInvisible)
        {
            var children = self.Children;
            for (var i = 0; i < children.Count; i++)
            {
                children[i].SceneObject.SetActive(visible);
            }
        }
        onChange?.Invoke(visible);
    }
}
