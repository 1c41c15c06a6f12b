using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Faults;

/// <summary>
/// The fault box where the system has none to call: a small window of its own, drawn with raylib,
/// its text in DejaVu Sans with Droid Sans Fallback for Chinese (the program's Data/Fonts first).
/// It closes on its button, Enter, Escape or the window's close. Shown after the game's window is
/// closed: raylib keeps one window at a time.
/// </summary>
public sealed class RaylibFaultBox : IFaultBox
{
    private const int Width = 600;
    private const int Pad = 28;
    private const int IconSize = 40;
    private const int HeadingSize = 22;
    private const int BodySize = 17;
    private const float LineGap = 1.45f;
    private const int BarHeight = 66;
    private const int MaxBodyLines = 16;

    private static readonly RColor _background = new(250, 250, 250, 255);
    private static readonly RColor _bar = new(238, 238, 240, 255);
    private static readonly RColor _rule = new(218, 218, 222, 255);
    private static readonly RColor _text = new(40, 40, 44, 255);
    private static readonly RColor _red = new(212, 56, 48, 255);
    private static readonly RColor _blue = new(38, 104, 214, 255);
    private static readonly RColor _blueLit = new(62, 126, 234, 255);

    public bool Show(string title, string heading, string body, string button)
    {
        try
        {
            return Run(title, heading, body, button);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException or TypeInitializationException)
        {
            // raylib itself cannot be loaded (the fault may be that): the text is on standard error.
            return false;
        }
    }

    private static bool Run(string title, string heading, string body, string button)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, 240, title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        var faces = new Faces(heading + body + button + "…");
        try
        {
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
            Raylib.SetExitKey(KeyboardKey.Null);
            var textLeft = Pad + IconSize + 18;
            var textWidth = Width - textLeft - Pad;
            var headingLines = Wrap(heading, faces, HeadingSize, true, textWidth);
            var bodyLines = Wrap(body, faces, BodySize, false, textWidth);
            if (bodyLines.Count > MaxBodyLines)
            {
                // The log has the whole text; the box keeps its end, which says where the log is.
                bodyLines = [.. bodyLines.Take(MaxBodyLines - 4), "…", .. bodyLines.TakeLast(3)];
            }
            var headingStep = HeadingSize * LineGap;
            var bodyStep = BodySize * LineGap;
            var bodyTop = Pad + Math.Max(IconSize, headingLines.Count * headingStep) + 12;
            var height = (int)(bodyTop + bodyLines.Count * bodyStep + Pad * 0.75f) + BarHeight;
            Raylib.SetWindowSize(Width, height);
            var monitor = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (mw > 0 && mh > 0)
            {
                Raylib.SetWindowPosition(Math.Max(0, (mw - Width) / 2), Math.Max(0, (mh - height) / 3));
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetTargetFPS(30);

            var buttonWidth = Math.Max(104f, faces.Measure(button, BodySize, false) + 48);
            var buttonRect = new Rectangle(Width - Pad - buttonWidth, height - BarHeight + (BarHeight - 36) / 2f, buttonWidth, 36);
            // The game window's way of reading edges, so a click quicker than a frame still counts.
            using var events = WindowEvents.Open();
            var queue = new InputEventQueue();
            var input = new InputState();
            var fit = new Display.WindowFit(Width, height, 1f, 0, 0);
            while (!Raylib.WindowShouldClose())
            {
                input.BeginFrame();
                events.Collect(queue, input, fit);
                queue.Apply(input, fit.ToDevice(Raylib.GetMousePosition()));
                if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Space))
                {
                    break;
                }
                // The input's pointer has its origin at the bottom left, as on a device.
                var over = Raylib.CheckCollisionPointRec(new Vector2(input.PointerPosition.X, height - input.PointerPosition.Y), buttonRect);
                if (over && input.GetButtonUp(0))
                {
                    break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(_background);
                DrawIcon(Pad, Pad);
                var y = (float)Pad + (IconSize - HeadingSize * 1.2f) / 2;
                foreach (var line in headingLines)
                {
                    faces.Draw(line, new Vector2(textLeft, y), HeadingSize, true, _text);
                    y += headingStep;
                }
                y = bodyTop;
                foreach (var line in bodyLines)
                {
                    faces.Draw(line, new Vector2(textLeft, y), BodySize, false, _text);
                    y += bodyStep;
                }
                Raylib.DrawRectangle(0, height - BarHeight, Width, BarHeight, _bar);
                Raylib.DrawRectangle(0, height - BarHeight, Width, 1, _rule);
                Raylib.DrawRectangleRounded(buttonRect, 0.25f, 8, over ? _blueLit : _blue);
                var labelWidth = faces.Measure(button, BodySize, false);
                faces.Draw(button, new Vector2(buttonRect.X + (buttonRect.Width - labelWidth) / 2, buttonRect.Y + (buttonRect.Height - BodySize * 1.15f) / 2), BodySize, false, RColor.White);
                Raylib.EndDrawing();
            }
            return true;
        }
        finally
        {
            faces.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void DrawIcon(int x, int y)
    {
        var r = IconSize / 2f;
        var c = new Vector2(x + r, y + r);
        Raylib.DrawCircleV(c, r, _red);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 2.5f, c.Y - r * 0.55f, 5, r * 0.72f), 1f, 4, RColor.White);
        Raylib.DrawCircleV(new Vector2(c.X, c.Y + r * 0.42f), 3.2f, RColor.White);
    }

    /// <summary>Lines no wider than the width: broken after a space, a path separator or a CJK character where one is near, else anywhere.</summary>
    private static List<string> Wrap(string text, Faces faces, int size, bool bold, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var rest = paragraph;
            while (rest.Length > 0)
            {
                var taken = 0;
                var lastBreak = 0;
                var x = 0f;
                for (var i = 0; i < rest.Length; i += char.IsSurrogatePair(rest, i) ? 2 : 1)
                {
                    var cp = char.ConvertToUtf32(rest, i);
                    var w = faces.Advance(cp, size, bold);
                    if (x + w > width && taken > 0)
                    {
                        break;
                    }
                    x += w;
                    taken = i + (char.IsSurrogatePair(rest, i) ? 2 : 1);
                    if (cp is ' ' or '/' or '\\' or ',' or ';' || Faces.IsWide(cp))
                    {
                        lastBreak = taken;
                    }
                }
                var cut = taken < rest.Length && lastBreak > 0 ? lastBreak : taken;
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart(' ');
            }
            if (paragraph.Length == 0)
            {
                lines.Add("");
            }
        }
        return lines;
    }

    /// <summary>The box's fonts at its two sizes: Latin text in DejaVu Sans, CJK in Droid Sans Fallback.</summary>
    private sealed class Faces : IDisposable
    {
        private readonly List<Raylib_cs.Font> _loaded = [];
        private readonly Dictionary<(int Size, bool Bold, bool Wide), Raylib_cs.Font> _fonts = [];

        public Faces(string text)
        {
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Append('?').Distinct().ToArray();
            var latin = Assets.Font.FindFontFile("DejaVuSans.ttf");
            var latinBold = Assets.Font.FindFontFile("DejaVuSans-Bold.ttf") ?? latin;
            var wide = Assets.Font.FindFontFile("DroidSansFallbackFull.ttf") ?? Assets.Font.FindFontFile("DroidSansFallback.ttf");
            foreach (var size in new[] { HeadingSize, BodySize })
            {
                var regular = Load(latin ?? wide, size, codepoints);
                var bold = Load(latinBold ?? wide, size, codepoints);
                var cjk = Load(wide ?? latin, WideSize(size), codepoints);
                _fonts[(size, false, false)] = regular;
                _fonts[(size, true, false)] = bold;
                _fonts[(size, false, true)] = cjk;
                _fonts[(size, true, true)] = cjk;
            }
        }

        // Droid Sans Fallback's characters look smaller than DejaVu's at the same pixel height.
        private static int WideSize(int size) => (int)MathF.Round(size * 1.12f);

        public static bool IsWide(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

        public float Advance(int cp, int size, bool bold)
        {
            var font = _fonts[(size, bold, IsWide(cp))];
            var info = Raylib.GetGlyphInfo(font, cp);
            var scale = (float)(IsWide(cp) ? WideSize(size) : size) / font.BaseSize;
            return (info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width) * scale;
        }

        public float Measure(string text, int size, bool bold) => text.EnumerateRunes().Sum(r => Advance(r.Value, size, bold));

        public void Draw(string text, Vector2 at, int size, bool bold, RColor color)
        {
            foreach (var r in text.EnumerateRunes())
            {
                if (r.Value != ' ')
                {
                    var wide = IsWide(r.Value);
                    var drawn = wide ? WideSize(size) : size;
                    // The larger face sits on about the same baseline.
                    var y = at.Y - (drawn - size) * 0.8f;
                    Raylib.DrawTextCodepoint(_fonts[(size, bold, wide)], r.Value, new Vector2(MathF.Round(at.X), MathF.Round(y)), drawn, color);
                }
                at.X += Advance(r.Value, size, bold);
            }
        }

        public void Dispose()
        {
            foreach (var f in _loaded)
            {
                Raylib.UnloadFont(f);
            }
            _loaded.Clear();
        }

        private Raylib_cs.Font Load(string? path, int size, int[] codepoints)
        {
            // Without any font file, raylib's own (Latin only) still says it in English.
            if (path is null)
            {
                return Raylib.GetFontDefault();
            }
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font))
            {
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded.Add(font);
            return font;
        }
    }
}
