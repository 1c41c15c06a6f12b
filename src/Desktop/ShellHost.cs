using System.Globalization;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Faults;
using Engine.Input;
using Engine.Runtime;
using Engine.Core;
using Sdk;
using Shell.App;
using Shell.DevTools;

namespace Desktop;

/// <summary>Sets the shell up from the options, runs the frame loop from the boot scene, and tears it down.</summary>
public static class ShellHost
{
    /// <summary>
    /// Exit codes: 0 done, 1 the run failed, 2 bad options or settings, 130 and 143 ended by
    /// SIGINT and SIGTERM (after a clean quit).
    /// </summary>
    public static int Run(DesktopOptions o)
    {
        // First, so a signal during the set-up below is not lost to the embedded servers' hosts.
        var run = new RunState();
        Exception fault;
        using (var signals = new QuitSignals(() => MainThread.Post(Engine.App.Application.Quit)))
        {
            try
            {
                var code = Run(o, signals, run);
                return signals.Received is not null && code == 0 ? signals.ExitCode : code;
            }
            catch (Exception ex)
            {
                fault = ex;
            }
        }
        // Whatever escaped the run. Its window is closed by now, so the box stands alone, and the
        // quit signals have their usual effect again: nothing would hear them while the box is up.
        try
        {
            return FaultReport.Report(fault, run.LogPath ?? Path.Combine(EngineOptions.DefaultPersistentDataPath(), "shell.log"),
                o.FaultBox ? FaultReport.ChooseBox(o.Headless) : null, run.Title);
        }
        finally
        {
            ThreadFaults.Reported();
        }
    }

    /// <summary>What the fault report needs to know of a run that got so far.</summary>
    private sealed class RunState
    {
        public string? LogPath { get; set; }

        public string Title { get; set; } = "GameShell";
    }

    private static int Run(DesktopOptions o, QuitSignals signals, RunState run)
    {
        var profile = DeviceProfile.Default;
        if (o.Device is not null && !DeviceProfile.TryParse(o.Device, out profile, out var deviceError))
        {
            return Bad("--device: " + deviceError);
        }
        // A density given must be one: 0 would make every screen a tablet (its diagonal in inches is infinite).
        if (o.Device is not null && o.Device.Split(',')[0].Contains('@') && !(profile.Dpi > 0 && float.IsFinite(profile.Dpi)))
        {
            return Bad("--device: the density in '" + o.Device.Split(',')[0].Trim() + "' must be a number of dots per inch above 0, such as 1080x2400@400 (leave out @DPI when it is not known)");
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
                return Bad("--input: " + ex.Message);
            }
        }
        if (o.FixedStep is <= 0 || o.FixedStep is { } step && !double.IsFinite(step))
        {
            return Bad("--fixed-step: give a positive number of seconds, e.g. 0.0166667");
        }
        if (o.Frames is < 0)
        {
            return Bad("--frames: give a number of frames (0 or more)");
        }

        var dataPath = Path.Combine(AppContext.BaseDirectory, "Data").Replace('\\', '/');
        var ownConfigPath = Path.Combine(dataPath, "shell.json");
        var configPath = o.ConfigPath ?? ownConfigPath;
        if (o.ConfigPath is not null && CheckGivenFile(o.ConfigPath) is { } configError)
        {
            return Bad("--config: " + configError);
        }
        ShellConfigFile file;
        bool playerBuild;
        try
        {
            file = ShellConfigFile.Load(configPath);
            // What the build was made for is the program's own file's to say: a settings file
            // given with --config may make a run a player's, never a player's build a developer's.
            playerBuild = file.PlayerBuild || (o.ConfigPath is not null && ShellConfigFile.Load(ownConfigPath).PlayerBuild);
        }
        catch (InvalidDataException ex)
        {
            return Bad(ex.Message);
        }
        if (playerBuild && DevelopmentOption(o) is { } devOption)
        {
            return Bad(devOption + ": this is a player's build, which does not take it; ./publish.sh --dev makes a build that does");
        }
        run.Title = file.WindowTitle is { Length: > 0 } title ? title : "GameShell";
        var settingsName = o.ConfigPath ?? "shell.json";
        var ossPath = o.OssPath ?? file.OssPath;
        if (ossPath is not null)
        {
            if (OssError(ossPath) is { } ossError)
            {
                return Bad((o.OssPath is not null ? "--oss: " : settingsName + " ossPath: ") + ossError);
            }
            ShellConfig.OssPath = ossPath;
        }
        if (file.FallbackOssPath is { Length: > 0 } fallback)
        {
            if (OssError(fallback) is { } fallbackError)
            {
                return Bad(settingsName + " fallbackOssPath: " + fallbackError);
            }
            ShellConfig.FallbackOssPath = fallback;
        }
        if (file.ManifestPublicKey is { Length: > 0 } key)
        {
            ShellConfig.ManifestPublicKey = key;
        }
        if ((o.ScriptTimeLimit ?? file.ScriptTimeLimit) is { } limit)
        {
            if (!double.IsFinite(limit) || limit < 0)
            {
                return Bad((o.ScriptTimeLimit is not null ? "--script-time-limit: " : settingsName + " scriptTimeLimit: ") + "give a number of seconds, 0 or more (0: no limit), e.g. 5");
            }
            ShellConfig.ScriptTimeLimit = limit;
        }
        SdkScript sdkScript;
        try
        {
            sdkScript = SdkScript.Parse(o.Sdk);
        }
        catch (FormatException ex)
        {
            return Bad("--sdk: " + ex.Message);
        }
        if (o.Watch && !o.Dev)
        {
            return Bad("--watch works with --dev (scripts are read as plain files only in development mode)");
        }
        if (o.DevPauses && !o.Dev)
        {
            return Bad("--dev-pauses works with --dev (a run without it keeps every pause)");
        }
        var persistentPath = o.PersistentDataPath is { } p ? Path.GetFullPath(p).Replace('\\', '/') : EngineOptions.DefaultPersistentDataPath();
        if (MakeFolder(persistentPath) is { } folderError)
        {
            return Bad((o.PersistentDataPath is not null ? "--persistent-data: " : "the data folder ") + folderError);
        }
        run.LogPath = Path.Combine(persistentPath, "shell.log");
        // A player's folder has no content folder; one found near it is not the build's to serve.
        var contentDir = playerBuild ? null : DevStack.FindContent(o.ContentPath);
        if (o.ContentPath is not null && contentDir is null)
        {
            return Bad("--content: " + o.ContentPath + " has no Assets folder");
        }
        if (o.Dev && contentDir is null)
        {
            return Bad("--dev needs the content folder (give --content DIR)");
        }

        var options = new EngineOptions
        {
            Headless = o.Headless,
            PaceHeadless = o.Headless,
            FixedFrameStep = o.FixedStep ?? (o.Headless ? 1.0 / 60.0 : null),
            Device = profile,
            DataPath = dataPath,
            PersistentDataPath = persistentPath,
            Input = script,
            WindowTitle = run.Title,
            WindowIcon = file.WindowIcon is { Length: > 0 } icon ? Path.GetFullPath(icon, AppContext.BaseDirectory) : null,
            Version = file.Version is { Length: > 0 } version ? version : typeof(ShellHost).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        };

        DevStack? stack = null;
        DevContent? dev = null;
        try
        {
            if (ShellConfig.OssPath.Length == 0 && !o.Dev && contentDir is not null && !playerBuild)
            {
                stack = DevStack.Start(contentDir, persistentPath);
                ShellConfig.OssPath = stack.CdnBase;
                ShellConfig.ManifestPublicKey = stack.Pack!.PublicKey;
            }
            if (o.Dev)
            {
                // A script author's lobby connects as a player's does: to the sample game server.
                stack = DevStack.StartGameServer();
                dev = new DevContent(contentDir!, persistentPath) { ServerIp = stack.GameAddress };
                dev.MirrorScripts();
                dev.InstallPackage();
                // The installed package is signed with the development key, whatever the settings say.
                ShellConfig.ManifestPublicKey = dev.PublicKey!;
                if (o.Watch)
                {
                    dev.Watch();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException or InvalidDataException)
        {
            stack?.Dispose();
            dev?.Dispose();
            Console.Error.WriteLine((o.Dev ? "the content could not be prepared for development mode: " : "the development CDN could not start: ") + ex.Message);
            return 1;
        }
        using var devStack = stack;
        using var devContent = dev;
        if (signals.Received is not null)
        {
            return 0;
        }
        SdkStandIns.Install(options.Identifier, sdkScript);
        // As on a phone, the program's activity comes up with it; editions with a platform SDK start it from there.
        SdkStandIns.StartActivity();

        EngineRuntime runtime;
        try
        {
            runtime = new EngineRuntime(options);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot start: " + ex.Message);
            return 1;
        }
        using (runtime)
        {
            Log.Info("GameShell " + options.Version + " on " + profile + (o.Headless ? " (headless)" : ""));
            if (file.DevelopmentCdn == true)
            {
                Log.Warning("this build reads the development CDN settings (" + ShellConfig.OssPath
                    + " and the development key): ./publish.sh --cdn URL --public-key KEY makes a build for players");
            }
            // Met now, with the library named, rather than after the update when the scripts start.
            NativeLibraries.Load();
            if (ShellConfig.OssPath.Length == 0 && !o.Dev)
            {
                Log.Warning("no CDN address is set (--oss or ossPath in shell.json) and no content folder to serve: network steps of the start-up will fail into their retry boxes");
            }
            else if (stack is null && !o.Dev && ShellConfig.ManifestPublicKey.Length == 0)
            {
                Log.Warning("manifestPublicKey is not set in " + configPath + " (or the file given with --config): every manifest from "
                    + ShellConfig.OssPath + " will be refused, so the update fails into its retry box. Set it to the public key of the key that signs "
                    + "this CDN's packages: the packer prints it as \"manifest public key: ...\" each time it packs the content.");
            }
            if (dev is not null)
            {
                DevModeSwitch.Content = dev;
                DevModeSwitch.Watching = o.Watch;
                DevModeSwitch.KeepPauses = o.DevPauses;
                var tools = new SceneObject("DevTools");
                tools.AddComponent<DevModeSwitch>();
                SceneObject.KeepAcrossLoads(tools);
                Log.Info("development mode: scripts from " + dev.ScriptsFolder + ", copied to " + dev.MirrorFolder + ", where the script host reads them as plain files ("
                    + (o.Watch ? "copied again at each reload" : "copied again at each restart") + "); templates and assets packed from " + contentDir + " as package version " + dev.Version);
            }
            if (!playerBuild && (o.Overlay || dev is not null))
            {
                DevOverlay.Install(shown: o.Overlay, toggleKey: true);
                Log.Info("developer overlay: " + DevOverlay.Toggle + " shows and hides it");
            }
            if (runtime.SceneManager.LoadNow("Init") is null || runtime.SceneManager.ActiveScene.Name != "Init")
            {
                Log.Error("the boot scene \"Init\" could not be loaded from " + options.DataPath + "/Scenes");
                return 1;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var ran = runtime.Run(o.Frames ?? long.MaxValue);
            if (ThreadFaults.Take() is { } threadFault)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(threadFault);
            }
            var seconds = watch.Elapsed.TotalSeconds;
            Log.Info("ran " + ran + " frames in " + seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s ("
                + (seconds > 0 ? (ran / seconds).ToString("0.0", CultureInfo.InvariantCulture) : "-") + " frames a second)"
                + (signals.Received is { } signal ? ", ended by " + signal : ""));
            if (o.ScreenshotPath is { } shot && runtime.Backend.SaveScreenshot(shot))
            {
                Log.Info("screenshot saved to " + Path.GetFullPath(shot));
            }
            // What outlives scene loads must not outlive the run (ShellHost may run again in this
            // process): the session closes before the sample server stops, so its scripts hear no
            // lost connection later, and no box keeps a script callback.
            Shell.Net.GameSession.Instance.Dispose();
            MessageBox.Dispose();
            // Pools hold objects of this run's scenes: a later run would be handed dead ones.
            Shell.Resources.PoolManager.Instance.Dispose();
        }
        DevModeSwitch.Content = null;
        DevModeSwitch.Watching = false;
        DevModeSwitch.KeepPauses = false;
        return 0;
    }

    /// <summary>
    /// Why a CDN base address is refused, or null. What a "/" cannot mend is said first: the hint
    /// to add one is given only where the address is then accepted.
    /// </summary>
    internal static string? OssError(string address)
    {
        var mended = address.EndsWith('/') ? address : address + "/";
        if (!ShellConfig.TryValidateOssPath(mended, out var error))
        {
            return error.Replace("'" + mended + "'", "'" + address + "'", StringComparison.Ordinal);
        }
        return ShellConfig.TryValidateOssPath(address, out error) ? null : error;
    }

    /// <summary>The first option given that only works beside the source, or null.</summary>
    private static string? DevelopmentOption(DesktopOptions o) =>
        o.Dev ? "--dev" : o.Watch ? "--watch" : o.DevPauses ? "--dev-pauses" : o.Overlay ? "--overlay" : o.ContentPath is not null ? "--content" : null;

    private static int Bad(string message)
    {
        Console.Error.WriteLine(message);
        return DesktopCommandLine.BadOptions;
    }

    /// <summary>Why a file named on the command line cannot be read as one, or null.</summary>
    private static string? CheckGivenFile(string path)
    {
        if (Directory.Exists(path))
        {
            return path + " is a folder; give the settings file";
        }
        return File.Exists(path) ? null : path + " does not exist";
    }

    /// <summary>Makes the folder when missing; why it cannot be one, or null.</summary>
    private static string? MakeFolder(string path)
    {
        if (File.Exists(path))
        {
            return path + " is a file; give a folder (it is made when missing)";
        }
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path + " cannot be made: " + ex.Message;
        }
    }
}
