using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.Runtime;
using Engine.Core;
using Sdk;
using Shell.App;

namespace Desktop;

/// <summary>Sets the shell up from the options, runs the frame loop from the boot scene, and tears it down.</summary>
public static class ShellHost
{
    /// <summary>Exit codes: 0 done, 1 the run failed, 2 bad options or settings.</summary>
    public static int Run(DesktopOptions o)
    {
        var profile = DeviceProfile.Default;
        if (o.Device is not null && !DeviceProfile.TryParse(o.Device, out profile, out var deviceError))
        {
            Console.Error.WriteLine("--device: " + deviceError);
            return 2;
        }
        ScriptedInput? script = null;
        if (o.InputScript is not null)
        {
            try
            {
                script = ScriptedInput.Parse(o.InputScript);
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine("--input: " + ex.Message);
                return 2;
            }
        }
        if (o.FixedStep is <= 0)
        {
            Console.Error.WriteLine("--fixed-step: give a positive number of seconds, e.g. 0.0166667");
            return 2;
        }
        if (o.Frames is < 0)
        {
            Console.Error.WriteLine("--frames: give a number of frames (0 or more)");
            return 2;
        }

        var dataPath = Path.Combine(AppContext.BaseDirectory, "Data").Replace('\\', '/');
        ShellConfigFile file;
        try
        {
            file = ShellConfigFile.Load(o.ConfigPath ?? Path.Combine(dataPath, "shell.json"));
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        var ossPath = o.OssPath ?? file.OssPath;
        if (ossPath is not null)
        {
            if (!ShellConfig.TryValidateOssPath(ossPath, out var ossError))
            {
                Console.Error.WriteLine((o.OssPath is not null ? "--oss: " : "shell.json ossPath: ") + ossError);
                return 2;
            }
            ShellConfig.OssPath = ossPath;
        }
        if (file.FallbackOssPath is { Length: > 0 } fallback)
        {
            if (!ShellConfig.TryValidateOssPath(fallback, out var fallbackError))
            {
                Console.Error.WriteLine("shell.json fallbackOssPath: " + fallbackError);
                return 2;
            }
            ShellConfig.FallbackOssPath = fallback;
        }
        if (file.ManifestPublicKey is { Length: > 0 } key)
        {
            ShellConfig.ManifestPublicKey = key;
        }
        SdkScript sdkScript;
        try
        {
            sdkScript = SdkScript.Parse(o.Sdk);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("--sdk: " + ex.Message);
            return 2;
        }
        if (o.Watch && !o.Dev)
        {
            Console.Error.WriteLine("--watch works with --dev (scripts are read as plain files only in development mode)");
            return 2;
        }
        var persistentPath = o.PersistentDataPath is { } p ? Path.GetFullPath(p).Replace('\\', '/') : EngineOptions.DefaultPersistentDataPath();
        var contentDir = DevStack.FindContent(o.ContentPath);
        if (o.ContentPath is not null && contentDir is null)
        {
            Console.Error.WriteLine("--content: " + o.ContentPath + " has no Assets folder");
            return 2;
        }

        var options = new EngineOptions
        {
            Headless = o.Headless,
            FixedFrameStep = o.FixedStep ?? (o.Headless ? 1.0 / 60.0 : null),
            Device = profile,
            DataPath = dataPath,
            PersistentDataPath = persistentPath,
            Input = script,
            WindowTitle = "GameShell",
            Version = typeof(ShellHost).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };

        DevStack? stack = null;
        if (ShellConfig.OssPath.Length == 0 && !o.Dev && contentDir is not null)
        {
            try
            {
                stack = DevStack.Start(contentDir, persistentPath);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("the development CDN could not start: " + ex.Message);
                return 1;
            }
            ShellConfig.OssPath = stack.CdnBase;
            ShellConfig.ManifestPublicKey = stack.Pack.PublicKey;
        }
        DevScripts? scripts = null;
        if (o.Dev)
        {
            if (contentDir is null)
            {
                Console.Error.WriteLine("--dev needs the content folder (give --content DIR)");
                return 2;
            }
            scripts = new DevScripts(Path.Combine(contentDir, "Assets", "Art", "_Lua"), Path.Combine(persistentPath, "Android", "Lua"));
            scripts.Mirror();
            if (o.Watch)
            {
                scripts.Watch();
            }
        }
        SdkStandIns.Install(options.Identifier, sdkScript);
        // As on a phone, the program's activity comes up with it; editions with a platform SDK start it from there.
        SdkStandIns.StartActivity();

        EngineRuntime runtime;
        try
        {
            runtime = new EngineRuntime(options);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("cannot start: " + ex.Message);
            stack?.Dispose();
            return 1;
        }
        using var devStack = stack;
        using var devScripts = scripts;
        using (runtime)
        {
            Log.Info("GameShell " + options.Version + " on " + profile + (o.Headless ? " (headless)" : ""));
            if (ShellConfig.OssPath.Length == 0 && !o.Dev)
            {
                Log.Warning("no CDN address is set (--oss or ossPath in shell.json) and no content folder to serve: network steps of the start-up will fail into their retry boxes");
            }
            if (o.Dev)
            {
                DevModeSwitch.Scripts = o.Watch ? scripts : null;
                var tools = new SceneObject("DevTools");
                tools.AddComponent<DevModeSwitch>();
                SceneObject.KeepAcrossLoads(tools);
                Log.Info("development mode: scripts from " + Path.Combine(contentDir!, "Assets", "Art", "_Lua"));
            }
            if (runtime.SceneManager.LoadNow("Init") is null || runtime.SceneManager.ActiveScene.Name != "Init")
            {
                Log.Error("the boot scene \"Init\" could not be loaded from " + options.DataPath + "/Scenes");
                return 1;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var ran = runtime.Run(o.Frames ?? long.MaxValue);
            var seconds = watch.Elapsed.TotalSeconds;
            Log.Info("ran " + ran + " frames in " + seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s ("
                + (seconds > 0 ? (ran / seconds).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "-") + " frames a second)");
            if (o.ScreenshotPath is { } shot && runtime.Backend.SaveScreenshot(shot))
            {
                Log.Info("screenshot saved to " + Path.GetFullPath(shot));
            }
        }
        return 0;
    }
}
