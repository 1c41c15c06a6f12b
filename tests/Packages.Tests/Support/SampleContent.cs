using System.Text;

namespace Packages.Tests.Support;

/// <summary>
/// A small content folder: Lua code, a template, an image, a sound and one larger binary, in six
/// folders (so six bundles under the default grouping).
/// </summary>
public sealed class SampleContent
{
    public const string InitLua = "Assets/Art/_Lua/Init.lua";
    public const string LoginLua = "Assets/Art/_Lua/UI/Login.lua";
    public const string Panel = "Assets/Art/UI/Panel.template";
    public const string Icon = "Assets/Art/UI/Common/icon.png";
    public const string Click = "Assets/Art/Audio/click.mp3";
    public const string Big = "Assets/Art/Big/blob.bytes";

    public const string PanelJson = """
        { "objects": [ { "name": "Panel", "children": [ { "name": "Title" } ] } ] }
        """;

    /// <summary>A 1 × 1 PNG.</summary>
    public const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    public SampleContent(string root)
    {
        Root = root;
        Write(InitLua, "print('init')\n");
        Write(LoginLua, "return { name = 'login' }\n");
        Write(Panel, PanelJson);
        Write(Icon, Convert.FromBase64String(OnePixelPng));
        Write(Click, Bytes(2000, 2));
        Write(Big, Bytes(400_000, 3));
        Write("SensitiveWord/SensitiveWord.json", """[{"id":1,"word":"bad"}]""");
    }

    public string Root { get; }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Deterministic bytes that do not compress (so sizes stay predictable).</summary>
    public static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}
