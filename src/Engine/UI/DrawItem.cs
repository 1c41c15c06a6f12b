using Engine.Core;

namespace Engine.UI;

/// <summary>One graphic in a canvas's draw order, with what its ancestors impose on it.</summary>
internal readonly record struct DrawItem(Graphic Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, bool Visible);
