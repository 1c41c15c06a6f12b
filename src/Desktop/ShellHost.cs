using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.Runtime;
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
        if (file.ManifestPublicKey is { Length: > 0 } key)
        {
            ShellConfig.ManifestPublicKey = key;
        }

        var options = new EngineOptions
        {
            Headless = o.Headless,
            FixedFrameStep = o.FixedStep ?? (o.Headless ? 1.0 / 60.0 : null),
            Device = profile,
            DataPath = dataPath,
            PersistentDataPath = o.PersistentDataPath is { } p ? Path.GetFullPath(p).Replace('\\', '/') : EngineOptions.DefaultPersistentDataPath(),
            Input = script,
            WindowTitle = "GameShell",
            Version = typeof(ShellHost).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };

        EngineRuntime runtime;
        try
        {
            runtime = new EngineRuntime(options);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("cannot start: " + ex.Message);
            return 1;
        }
        using (runtime)
        {
            Log.Info("GameShell " + options.Version + " on " + profile + (o.Headless ? " (headless)" : ""));
            if (ShellConfig.OssPath.Length == 0)
            {
                Log.Warning("no CDN address is set (--oss or ossPath in shell.json): network steps of the start-up will fail into their retry boxes");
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
