using System.Globalization;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Packages.Assets;

namespace Shell.Resources;

/// <summary>Casts and small helpers the scripts use on loaded objects.</summary>
public static class ShellExtensions
{
    private const NumberStyles Integer = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static Sprite? AsSprite(object? obj) => obj as Sprite;

    public static Texture? AsTexture(object? obj) => obj as Texture;

    public static SceneObject? AsSceneObject(object? obj) => obj as SceneObject;

    public static AudioClip? AsAudioClip(object? obj) => obj as AudioClip;

    public static MaterialAsset? AsMaterial(object? obj) => obj as MaterialAsset;

    public static AnimationClipAsset? AsAnimClip(object? obj) => obj as AnimationClipAsset;

    public static AnimatorControllerAsset? AsAnimController(object? obj) => obj as AnimatorControllerAsset;

    public static T? As<T>(object? obj) where T : class => obj as T;

    public static int IntValue(string? s) => int.TryParse(s, Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static uint UIntValue(string? s) => uint.TryParse(s, Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long Int64Value(string? s) => long.TryParse(s, Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static void Log(object? obj) => Engine.Diagnostics.Log.Info(obj);

    public static void LogW(object? obj) => Engine.Diagnostics.Log.Warning(obj);

    // The scripts' "error" channel writes at the ordinary level, as it always has.
    public static void LogE(object? obj) => Engine.Diagnostics.Log.Info(obj);

    public static void Destroy(EngineObject? obj) => SceneObject.Destroy(obj);

    public static SceneObject Instantiate(SceneObject obj) => SceneObject.Clone(obj);
}
