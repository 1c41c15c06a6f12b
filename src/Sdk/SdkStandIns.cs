using Engine.Display;
using Engine.Interop;
using Sdk.Java;
using Sdk.Quick;

namespace Sdk;

/// <summary>
/// Registers the desktop's "Java side" in the engine's Java registry: the edition's main activity
/// ("IDENTIFIER.MainActivity", static "getInstance" giving the edition's SDK object), the engine
/// player class with its "currentActivity", and the notch helper, whose "hasNotch" answers from the
/// device profile (a notch when the safe area is inset from the screen's edges).
/// </summary>
public static class SdkStandIns
{
    public const string NotchHelperClass = "com.orbelin.notchscreenfit.NotchScreenHelper";

    /// <summary>The engine's Android player class; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.orbelin.engine.player.PlayerActivity";

    /// <summary>The scene object that receives the Java side's login and logout answers.</summary>
    public const string DefaultCallbackObject = "SDKControl";

    /// <summary>The object "IDENTIFIER.MainActivity.getInstance" returns, once installed.</summary>
    public static JavaSdkObject? EditionSdk { get; private set; }

    /// <summary>The player's current activity, once installed.</summary>
    public static JavaSdkObject? CurrentActivity { get; private set; }

    /// <summary>The registered main activity's class name, once installed.</summary>
    public static string? MainActivityClass { get; private set; }

    /// <summary>Every call the stand-ins received since the install, static ones as "Class.method()", in order.</summary>
    public static IReadOnlyList<string> Journal => _journal;

    private static readonly List<string> _journal = [];

    /// <summary>Fills the Java registry (replacing an earlier install) and sets the channel SDK's script.</summary>
    public static void Install(string identifier, SdkScript? script = null, string callbackObject = DefaultCallbackObject)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        ArgumentException.ThrowIfNullOrWhiteSpace(callbackObject);
        Uninstall();
        script ??= SdkScript.Interactive;
        QuickSDK.Configure(script);

        MainActivityClass = identifier + ".MainActivity";
        var sdk = EditionSdk = new JavaSdkObject(MainActivityClass, script, callbackObject);
        sdk.Called += c => _journal.Add(c.ToString());
        JavaRegistry.Register(MainActivityClass).StaticMethod("getInstance", Static(MainActivityClass, "getInstance", () => sdk));

        var activity = CurrentActivity = new JavaSdkObject(PlayerClass + ".currentActivity", script, callbackObject);
        activity.Called += c => _journal.Add(c.ToString());
        JavaRegistry.Register(PlayerClass).StaticField("currentActivity", () => activity);

        JavaRegistry.Register(NotchHelperClass).StaticMethod("hasNotch", Static(NotchHelperClass, "hasNotch", () => HasNotch()));
    }

    /// <summary>
    /// The edition's activity comes up, as it does when the platform launches the program: with
    /// its SDK ready, it tells the engine side so by the message "InitSDK" to the callback object,
    /// the way an Android activity reaches a scene object (delivered at the start of the next frame).
    /// </summary>
    public static void StartActivity(string callbackObject = DefaultCallbackObject)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(callbackObject);
        _journal.Add("activity up");
        JavaMessages.Send(callbackObject, "InitSDK", "");
    }

    /// <summary>Removes what <see cref="Install"/> registered.</summary>
    public static void Uninstall()
    {
        if (MainActivityClass is not null)
        {
            JavaRegistry.Unregister(MainActivityClass);
        }
        JavaRegistry.Unregister(PlayerClass);
        JavaRegistry.Unregister(NotchHelperClass);
        MainActivityClass = null;
        _journal.Clear();
        EditionSdk = null;
        CurrentActivity = null;
    }

    /// <summary>Whether the running device profile's safe area is inset on any side.</summary>
    public static bool HasNotch()
    {
        var safe = Screen.SafeArea;
        return safe.X > 0 || safe.Y > 0 || safe.Width < Screen.Width || safe.Height < Screen.Height;
    }

    private static Func<object?[], object?> Static(string className, string method, Func<object?> body) => args =>
    {
        if (args.Length != 0)
        {
            throw new JavaException("java.lang.NoSuchMethodError: " + className + "." + method + " takes no arguments");
        }
        _journal.Add(className + "." + method + "()");
        return body();
    };
}
