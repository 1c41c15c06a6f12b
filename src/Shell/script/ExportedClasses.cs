using System.Collections;
using System.Collections.ObjectModel;
using System.Numerics;
using System.Reflection;
using Engine.App;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.Routines;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tweening;
using Lua;
using Lua.Binding;
using Engine.Assets;
using Engine.UI;
using Shell.App;
using Shell.Net;
using Shell.Resources;
using Shell.Sdk;
using Shell.Services;
using Shell.UI;
using Sdk.Quick;

using Shell.Startup;

namespace Shell.Script;

/// <summary>
/// The one place that declares which classes the scripts see. <see cref="Register"/> exports them
/// all on a state (before "Init.lua" runs). Each class is reachable under its class name;
/// generic lists and dictionaries under their script names (<c>List_string</c>,
/// <c>Dictionary_string_int</c>); enumerations as tables of numbers. To export a class, add a line
/// to the group it belongs to, with the members it must hide.
/// </summary>
public static class ExportedClasses
{
    /// <summary>A class to export: the type, its global path (null: its script name) and the members it hides.</summary>
    public readonly record struct Entry(Type Type, string? Path = null, params string[] Hidden)
    {
        /// <summary>A static class whose methods taking this type join its class table (<see cref="LuaClassRegistry.AddStatics"/>).</summary>
        public Type? Statics { get; init; }

        /// <summary>An entry that exports only the named members of a type (its constructors always).</summary>
        public static Entry Keeping(Type type, params string[] kept) => new(type, null,
            [.. type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Select(m => m.Name).Where(n => n is not (".ctor" or ".cctor") && !kept.Contains(n)).Distinct()]);
    }

    /// <summary>
    /// Plumbing hidden on every class: the platform library's serialisation and tuple patterns, the
    /// passes a layout group runs on its elements, the mesh a graphic hands the renderer, and the
    /// matrices no script can hold.
    /// </summary>
    private static readonly string[] _plumbing =
    [
        "Deconstruct", "GetObjectData", "OnDeserialization",
        "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical",
        "GetMesh", "LocalMatrix", "LocalToWorld",
    ];

    /// <summary>What a game does with a vector: components, constants, lengths, products, blends, bounds, operators (Equals and ToString are every object's).</summary>
    private static readonly string[] _vector =
    [
        "X", "Y", "Zero", "One", "UnitX", "UnitY", "Length", "LengthSquared", "Normalize", "Distance", "DistanceSquared",
        "Dot", "Cross", "Lerp", "Min", "Max", "Clamp",
        "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_UnaryNegation",
    ];

    /// <summary>The shell's own classes.</summary>
    private static readonly Entry[] _shell =
    [
        // A shell class missing from this list is opaque to the scripts (the loaders, the relay, the
        // loading screen, pools, records, timers, settings tables, the enumerations passed as numbers).
        // Without the fields behind its properties.
        new(typeof(Provider), null, [.. typeof(Provider).GetFields().Select(f => f.Name).Where(n => n.StartsWith('_'))]),
        // Beyond the listed classes: the sample's exit confirmation is the shell's message box.
        new(typeof(MessageBox)),
        // The game restart, until the interface utility that asks for it is exported.
        new(typeof(RestartGame), null, "OnInit", "OnUpdate", "OnExit", "RestartRoutine"),

        // Assets by short address, owned per interface name.
        new(typeof(IResourcesManager)),
        new(typeof(ShellExtensions), null, "As", "Instantiate"),
        new(typeof(PoolManager)),

        // The game server connection and JSON over HTTP.
        new(typeof(GameSession)),
        new(typeof(LuaProtocol)),
        new(typeof(List<LuaProtocol>)),

        // Channel SDK and platform bridges.
        new(typeof(QuickController)),
        new(typeof(QuickSDKListener)),
        new(typeof(AndroidSDKController)),
        new(typeof(IosSDKController)),

        // Sound: the button sources stay inside; the scripts reach them through the static plays.
        new(typeof(AudioMgr), null, nameof(AudioMgr.btnAudioSource), nameof(AudioMgr.btnCloseAudioSource), nameof(AudioMgr.musicSource)),
        // Interface widgets and the interface utility; two of them under the interface namespace.
        new(typeof(UI.ComplexButton)),
        new(typeof(UI.ToUIExtension)),
        new(typeof(UI.RedDot)),
        new(typeof(UI.ScrollRectItem)),
        new(typeof(UI.TextLinkEvent)),
        new(typeof(UI.UICollision)),
        new(typeof(UI.UISlider)),
        new(typeof(UI.ConsecutiveReactButton), "UI.ConsecutiveReactButton"),
        new(typeof(UI.CustomStandaloneInputModule), "UI.CustomStandaloneInputModule"),
        // Floating HUD images and numbers, interface objects over world objects, the tutorial mask, flip-books.
        new(typeof(HUDImage)),
        new(typeof(HUDText)),
        new(typeof(UIFollowTarget)),
        new(typeof(UserGuidance)),
        new(typeof(UserGuidance.BtnEvent), "UserGuidance.BtnEvent"),
        new(typeof(UIFrameAnim)),
        // The carousel, the snapping scroll and the drag relay, under the interface namespace, with what they take and raise.
        new(typeof(UI.CircleList), "UI.CircleList", nameof(UI.CircleList.GetRegularRotate)),
        new(typeof(UI.RegularScrollRect), "UI.RegularScrollRect"),
        new(typeof(UI.Draggable), "UI.Draggable"),
        new(typeof(List<RectTransform>)),
        new(typeof(UIEvent<PointerEventData>)),
        // Control extensions under the interface namespace: the image-cycling button, the polygon hit area, the vertex gradient and its colour gradient.
        new(typeof(LoopImagedButton), "UI.LoopImagedButton"),
        new(typeof(Image[])),
        new(typeof(PolygonImage), "UI.PolygonImage"),
        new(typeof(UI.Gradient), "UI.Gradient"),
        new(typeof(UI.Gradient.CustomType), "UI.Gradient.CustomType"),
        new(typeof(UI.Gradient.Blend), "UI.Gradient.Blend"),
        new(typeof(Engine.Animation.ColorGradient)),
        new(typeof(Engine.Animation.GradientColorKey)),
        new(typeof(Engine.Animation.GradientAlphaKey)),
        // The recycling scroll list: a long list shown on a few reused cells, and the cell marker.
        new(typeof(RecyclingScrollList)),
        new(typeof(RecyclingScrollCell)),
    ];

    /// <summary>The engine's classes a script needs to drive the engine.</summary>
    private static readonly Entry[] _engine =
    [
        // Scene objects, transforms and components.
        new(typeof(EngineObject)),
        new(typeof(SceneObject)),
        new(typeof(Component)),
        new(typeof(Transform)),
        new(typeof(RectTransform)),

        // Values.
        // The platform's vectors carry a numerics library (SIMD masks, unsafe loads, estimates) that a game never meets.
        Entry.Keeping(typeof(Vector2), _vector) with { Statics = typeof(VectorAngles) },
        Entry.Keeping(typeof(Vector3), [.. _vector, "Z", "UnitZ"]) with { Statics = typeof(VectorAngles) },
        Entry.Keeping(typeof(Quaternion), "X", "Y", "Z", "W", "Identity", "IsIdentity", "CreateFromAxisAngle", "CreateFromYawPitchRoll",
            "Concatenate", "Conjugate", "Inverse", "Normalize", "Dot", "Length", "Lerp", "Slerp", "op_Multiply"),
        new(typeof(Color)),
        new(typeof(Rect)),

        // The interface controls and their events.
        new(typeof(Canvas)),
        new(typeof(CanvasRenderMode)),
        new(typeof(CanvasScaler)),
        new(typeof(CanvasScaleMode)),
        new(typeof(CanvasGroup)),
        new(typeof(ClipMask)),
        new(typeof(Graphic)),
        new(typeof(Image)),
        new(typeof(ImageType)),
        new(typeof(FillMethod)),
        new(typeof(RawImage)),
        new(typeof(TextLabel)),
        new(typeof(Outline)),
        new(typeof(TextAnchor)),
        new(typeof(FontStyle)),
        new(typeof(HorizontalWrapMode)),
        new(typeof(VerticalWrapMode)),
        new(typeof(Selectable)),
        new(typeof(SelectionState)),
        new(typeof(StateTints)),
        new(typeof(Button)),
        new(typeof(Toggle)),
        new(typeof(ToggleGroup)),
        new(typeof(Slider)),
        new(typeof(SliderDirection)),
        new(typeof(Dropdown)),
        new(typeof(OptionData)),
        new(typeof(List<OptionData>)),
        new(typeof(InputField)),
        new(typeof(InputContentType)),
        new(typeof(ScrollView)),
        new(typeof(ScrollMovement)),
        new(typeof(Camera)),

        // Layout: groups, fitters and the sizes they read.
        new(typeof(LayoutElement)),
        new(typeof(LayoutGroup)),
        new(typeof(HorizontalOrVerticalLayoutGroup)),
        new(typeof(HorizontalLayoutGroup)),
        new(typeof(VerticalLayoutGroup)),
        new(typeof(GridLayoutGroup)),
        new(typeof(GridAxis)),
        new(typeof(GridConstraint)),
        new(typeof(GridCorner)),
        new(typeof(Padding)),
        new(typeof(ContentSizeFitter)),
        new(typeof(FitMode)),
        new(typeof(ProportionFitter)),
        new(typeof(ProportionMode)),
        new(typeof(LayoutUtility)),

        // The event system: pointer data, hits, the input module.
        new(typeof(EventSystem)),
        new(typeof(StandaloneInputModule)),
        new(typeof(PointerEventData)),
        new(typeof(PointerButton)),
        new(typeof(RaycastResult)),
        new(typeof(List<RaycastResult>)),
        new(typeof(UIEvent)),
        new(typeof(UIEvent<bool>)),
        new(typeof(UIEvent<int>)),
        new(typeof(UIEvent<float>)),
        new(typeof(UIEvent<string>)),
        new(typeof(UIEvent<Vector2>)),
        new(typeof(List<TextLabel>)),
        new(typeof(List<Image>)),
        new(typeof(List<Button>)),
        new(typeof(List<Toggle>)),
        new(typeof(List<Slider>)),
        new(typeof(List<InputField>)),

        // 2D contacts: colliders, bodies and what a contact carries.
        new(typeof(Engine.Physics2D.Collider2D)),
        new(typeof(Engine.Physics2D.BoxCollider2D)),
        new(typeof(Engine.Physics2D.CircleCollider2D)),
        new(typeof(Engine.Physics2D.PolygonCollider2D)),
        new(typeof(Engine.Physics2D.Body2D)),
        new(typeof(Engine.Physics2D.BodyKind)),
        new(typeof(Engine.Physics2D.Collision2D)),
        new(typeof(Engine.Physics2D.ContactPoint2D)),
        new(typeof(Engine.Physics2D.Physics2DSettings)),

        // The world the cameras draw under the interface.
        new(typeof(Engine.World.Renderer)),
        new(typeof(Engine.World.SpriteRenderer)),
        new(typeof(Engine.World.MeshRenderer)),
        new(typeof(Engine.World.Mesh)),

        // Clip playback and colour gradients.
        new(typeof(Engine.Animation.ClipPlayer)),
        new(typeof(Engine.Animation.AnimationClip)),
        new(typeof(List<Engine.Animation.AnimationClip>)),
        new(typeof(Engine.Animation.ClipCurve)),
        new(typeof(Engine.Animation.ClipWrapMode)),
        new(typeof(Engine.Animation.ColorGradient)),
        new(typeof(Engine.Animation.GradientColorKey)),
        new(typeof(Engine.Animation.GradientAlphaKey)),
        new(typeof(Engine.Animation.GradientMode)),

        // Audio sources and clips.
        new(typeof(AudioSource)),
        new(typeof(AudioClip)),
        new(typeof(AudioClipLoadType)),
        new(typeof(List<AudioSource>)),

        // Assets, built-in resources and web requests.
        new(typeof(Sprite)),
        new(typeof(Texture)),
        new(typeof(Font)),
        new(typeof(BuiltinResources), null, nameof(BuiltinResources.Root), nameof(BuiltinResources.ResetRoot)),
        new(typeof(Packages.Assets.TextAsset)),
        new(typeof(Packages.Assets.MaterialAsset)),
        new(typeof(Packages.Assets.AnimationClipAsset)),
        new(typeof(Packages.Assets.AnimatorControllerAsset)),
        new(typeof(Engine.Web.WebRequest)),

        // Time, screen, application, input, persistent settings, the log.
        new(typeof(Time)),
        new(typeof(Screen)),
        new(typeof(ScreenOrientation)),
        new(typeof(SleepTimeout)),
        new(typeof(Application)),
        new(typeof(Input)),
        new(typeof(Key)),
        new(typeof(Touch)),
        new(typeof(TouchPhase)),
        new(typeof(Settings)),
        new(typeof(Log), null, "MessageReceived", "OpenFile", "Reset", "BindMainThread", "DispatchPending"),
        new(typeof(LogKind)),

        // Scene loading and routines.
        new(typeof(Scenes)),
        new(typeof(Scene)),
        new(typeof(LoadMode)),
        new(typeof(Operation)),
        new(typeof(SceneLoadOperation)),
        new(typeof(Routine)),
        new(typeof(WaitSeconds)),
        new(typeof(WaitRealSeconds)),
        // Not WaitEndOfFrame: its class table would take the place of the Lua layer's WaitEndOfFrame(),
        // and a routine calling it would make an object instead of waiting.
        new(typeof(WaitUntil)),

        // Curves of the HUD widgets, the flip-book's frames.
        new(typeof(Engine.Animation.AnimationCurve)),
        new(typeof(Engine.Animation.CurveKey)),
        new(typeof(List<Sprite>)),

        // Tweens: the driver's static entry, the tween kinds and the shortcuts on transforms and graphics.
        new(typeof(Tweens), null, nameof(Tweens.Update)),
        new(typeof(Tween)),
        new(typeof(Tweener<float>)),
        new(typeof(Tweener<Vector2>)),
        new(typeof(Tweener<Vector3>)),
        new(typeof(Tweener<Color>)),
        new(typeof(Sequence)),
        new(typeof(TweenExtensions)),
        new(typeof(Ease)),
        new(typeof(LoopType)),
    ];

    /// <summary>General-purpose types of the platform library: object, type, delegates, lists, dictionaries, enumerators.</summary>
    private static readonly Entry[] _platform =
    [
        new(typeof(object), "System.Object"),
        new(typeof(string), "System.String"),
        new(typeof(Type), "System.Type"),
        new(typeof(Enum), "System.Enum"),
        // Combining and removing handlers; building one from a method name would reach past the export list.
        new(typeof(Delegate), "System.Delegate", nameof(Delegate.CreateDelegate), nameof(Delegate.DynamicInvoke), nameof(Delegate.Method), nameof(Delegate.GetObjectData)),
        new(typeof(Array), "System.Array"),
        Entry.Keeping(typeof(Guid), "NewGuid", "Empty", "Parse", "TryParse", "ToString", "Equals", "CompareTo") with { Path = "System.Guid" },
        new(typeof(Hashtable), "System.Collections.Hashtable"),
        new(typeof(IEnumerator), "System.Collections.IEnumerator"),
        new(typeof(ReadOnlyCollection<string>)),
        new(typeof(Action), "System.Action"),
        new(typeof(Action<bool>), "System.Action_bool"),
        new(typeof(Action<int>), "System.Action_int"),
        new(typeof(Action<float>), "System.Action_float"),
        new(typeof(Action<string>), "System.Action_string"),
        new(typeof(List<string>)),
        new(typeof(List<int>)),
        new(typeof(List<float>)),
        new(typeof(List<SceneObject>)),
        new(typeof(List<Transform>)),
        new(typeof(Dictionary<string, int>)),
        new(typeof(Dictionary<string, int>.KeyCollection)),
        new(typeof(Dictionary<string, int>.ValueCollection)),
        new(typeof(Dictionary<string, string>)),
        new(typeof(Dictionary<string, string>.KeyCollection)),
        new(typeof(Dictionary<string, string>.ValueCollection)),
        new(typeof(Dictionary<string, object>)),
        new(typeof(Dictionary<string, object>.KeyCollection)),
        new(typeof(Dictionary<string, object>.ValueCollection)),
    ];

    /// <summary>Every class the scripts see, in registration order.</summary>
    public static IEnumerable<Entry> All => _shell.Concat(_engine).Concat(_platform);

    /// <summary>The three groups of <see cref="All"/> with a heading each (the script author's guide lists them so).</summary>
    public static IReadOnlyList<(string Title, IReadOnlyList<Entry> Entries)> Groups { get; } =
    [
        ("The shell's classes", _shell),
        ("The engine's classes", _engine),
        ("General-purpose types", _platform),
    ];

    /// <summary>Exports every class of the shell, the engine and the platform library on the state.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // What the engine makes for a script (a tween) is tagged with the script line that asked.
        LeakSources.Caller = RestartReport.ScriptCaller;
        var classes = state.Classes;
        foreach (var entry in All)
        {
            classes.Export(entry.Type, entry.Path, [.. entry.Hidden, .. _plumbing]);
            if (entry.Statics is { } statics)
            {
                classes.AddStatics(entry.Type, statics);
            }
        }
    }

    /// <summary>
    /// Prepares the delegate factories for every delegate type the exported classes take or give,
    /// so that the first script callback of each type costs no set-up; returns how many.
    /// </summary>
    public static int PrepareDelegates() => All.Sum(entry => DelegateFactory.PrepareMembersOf(entry.Type));
}
