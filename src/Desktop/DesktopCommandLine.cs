using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Faults;
using Engine.Runtime;

namespace Desktop;

/// <summary>
/// The program's options. A bad option is reported in the program's own words, one line each, with
/// exit code 2 like every other bad setting; help and version are the parser's own.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>Exit code of a bad option or setting.</summary>
    public const int BadOptions = 2;

    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a visible window (frames are drawn off screen when a display server exists)" };
        var frames = new Option<long?>("--frames") { Description = "Quit after this many frames", CustomParser = r => Number(r, "--frames", "a whole number of frames, 0 or more, e.g. --frames 600", s => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path" };
        var persistent = new Option<string?>("--persistent-data") { Description = "Folder for settings, cache and log (default: the user's data folder)" };
        var device = new Option<string?>("--device") { Description = "Device profile WIDTHxHEIGHT@DPI[,safe=LEFT], e.g. 1080x2400@400,safe=88" };
        var oss = new Option<string?>("--oss") { Description = "CDN base address (absolute, ending in /; https except on loopback)" };
        var input = new Option<string?>("--input") { Description = "Scripted input, e.g. \"60:tap(540,960);90:key(Escape)\" (device pixels, origin bottom-left)" };
        var fixedStep = new Option<double?>("--fixed-step") { Description = "Advance time by exactly this many seconds per frame (deterministic runs)", CustomParser = r => Number(r, "--fixed-step", "a number of seconds, e.g. --fixed-step 0.0166667", s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)) };
        var config = new Option<string?>("--config") { Description = "Settings file (default: Data/shell.json beside the program)" };
        var dev = new Option<bool>("--dev") { Description = "Development mode: scripts, templates and assets are read from the content folder and the hot update is skipped" };
        var watch = new Option<bool>("--watch") { Description = "With --dev: reload the scripts whenever a file of the content changes" };
        var devPauses = new Option<bool>("--dev-pauses") { Description = "With --dev: keep the start-up's fixed loading pauses" };
        var sdk = new Option<string?>("--sdk") { Description = "Scripted channel SDK answers, e.g. privacy=agree,login=auto,pay=success" };
        var content = new Option<string?>("--content") { Description = "The content folder packed and served when no CDN is set, and read by --dev (default: the repository's content/)" };
        var scriptLimit = new Option<double?>("--script-time-limit") { Description = "Seconds one call into the scripts may run before it is stopped with an error (default 5; 0: no limit)", CustomParser = r => Number(r, "--script-time-limit", "a number of seconds, 0 or more, e.g. --script-time-limit 5", s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)) };

        var overlay = new Option<bool>("--overlay") { Description = "Show the developer overlay (frame times, Lua memory, what the game holds by owner, the session, script errors); F3 hides it" };

        var root = new RootCommand("GameShell: boots the game, updates its content from the CDN and runs its scripts")
        {
            headless, frames, screenshot, persistent, device, oss, input, fixedStep, config, dev, watch, devPauses, sdk, content, overlay, scriptLimit,
        };
        root.SetAction(parse =>
        {
            var isHeadless = parse.GetValue(headless);
            ThreadFaults.Install(fault => FaultReport.Report(fault, Log.FilePath ?? Path.Combine(EngineOptions.DefaultPersistentDataPath(), "shell.log"),
                OperatingSystem.IsWindows() && !isHeadless ? FaultReport.ChooseBox(headless: false) : null, "GameShell"));
            return Start(parse);
        });
        int Start(ParseResult parse) => ShellHost.Run(new DesktopOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            PersistentDataPath = parse.GetValue(persistent),
            Device = parse.GetValue(device),
            OssPath = parse.GetValue(oss),
            InputScript = parse.GetValue(input),
            FixedStep = parse.GetValue(fixedStep),
            ConfigPath = parse.GetValue(config),
            Dev = parse.GetValue(dev),
            Watch = parse.GetValue(watch),
            DevPauses = parse.GetValue(devPauses),
            Sdk = parse.GetValue(sdk),
            ContentPath = parse.GetValue(content),
            Overlay = parse.GetValue(overlay),
            ScriptTimeLimit = parse.GetValue(scriptLimit),
            FaultBox = true,
        });

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var line in Explain(result).Distinct())
            {
                Console.Error.WriteLine(line);
            }
            Console.Error.WriteLine("GameShell --help lists the options");
            return BadOptions;
        }
        return result.Invoke();
    }

    // One line per fault: our own parsers' messages as they are, the parser's own turned into ours.
    private static IEnumerable<string> Explain(ParseResult result)
    {
        foreach (var token in result.UnmatchedTokens)
        {
            yield return token.StartsWith('-') ? "unknown option '" + token + "'" : "unexpected argument '" + token + "' (every value follows its option, as in --frames 600)";
        }
        foreach (var error in result.Errors)
        {
            var option = OptionOf(error.SymbolResult);
            if (option is null)
            {
                if (result.UnmatchedTokens.Count == 0)
                {
                    yield return "bad command line: " + error.Message;
                }
                continue;
            }
            var name = option.Name;
            if (error.Message.StartsWith(name + ": ", StringComparison.Ordinal))
            {
                yield return error.Message;
            }
            else if (result.GetResult(option) is OptionResult { Tokens.Count: 0 })
            {
                yield return name + ": give a value after it (" + char.ToLowerInvariant(option.Description![0]) + option.Description[1..] + ")";
            }
            else
            {
                yield return name + ": give it once, with one value";
            }
        }
    }

    private static Option? OptionOf(SymbolResult? symbol)
    {
        for (var s = symbol; s is not null; s = s.Parent)
        {
            if (s is OptionResult o)
            {
                return o.Option;
            }
        }
        return null;
    }

    private static T? Number<T>(ArgumentResult r, string name, string what, Func<string, T> parse) where T : struct
    {
        if (r.Tokens.Count == 0)
        {
            r.AddError(name + ": give " + what);
            return null;
        }
        var text = r.Tokens[^1].Value;
        try
        {
            return parse(text);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            r.AddError(name + ": '" + text + "' is not " + what);
            return null;
        }
    }
}
