using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>One character of a label's text with the rich-text style in force at it.</summary>
internal readonly record struct StyledChar(int Codepoint, FontStyle Style, float Size, Color? Color, int Link);
