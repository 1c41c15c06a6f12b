namespace Engine.Assets;

/// <summary>
/// The face that draws one character in one style, and whether bold or italic must be imitated
/// because the chain has no such face for it.
/// </summary>
internal readonly record struct ResolvedGlyph(FontFace Face, int Codepoint, bool FakeBold, bool FakeItalic);
