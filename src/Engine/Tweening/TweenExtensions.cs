using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Ready-made tweens of the interface: fades, local moves, slider values, colours.</summary>
public static class TweenExtensions
{
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        (Tweener<float>)Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        (Tweener<float>)Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, alpha, duration).SetTarget(graphic);

    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        (Tweener<Color>)Tweens.To(() => graphic.Color, c => graphic.Color = c, color, duration).SetTarget(graphic);

    public static Tweener<float> MoveLocalX(this Transform transform, float x, float duration) =>
        (Tweener<float>)Tweens.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, x, duration).SetTarget(transform);

    public static Tweener<float> MoveLocalY(this Transform transform, float y, float duration) =>
        (Tweener<float>)Tweens.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, y, duration).SetTarget(transform);

    public static Tweener<Vector3> MoveLocal(this Transform transform, Vector3 position, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, position, duration).SetTarget(transform);

    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform);

    public static Tweener<float> ValueTo(this Slider slider, float value, float duration) =>
        (Tweener<float>)Tweens.To(() => slider.Value, v => slider.Value = v, value, duration).SetTarget(slider);

    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        (Tweener<float>)Tweens.To(() => image.FillAmount, v => image.FillAmount = v, amount, duration).SetTarget(image);
}
