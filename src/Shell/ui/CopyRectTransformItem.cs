using Engine.Core;

namespace Shell.UI;

/// <summary>Marks an image whose placement <see cref="CopyRectTransform"/> makes the same as the first one showing its sprite.</summary>
public sealed class CopyRectTransformItem : Component
{
}
