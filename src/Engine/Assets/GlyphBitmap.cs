namespace Engine.Assets;

/// <summary>
/// Where a rasterised glyph lies in its atlas page, and how it sits on the baseline: the bitmap's
/// left edge from the pen position and its top edge above the baseline, in pixels of the atlas size.
/// </summary>
internal readonly record struct GlyphBitmap(Texture? Page, int X, int Y, int Width, int Height, int Left, int Top);
