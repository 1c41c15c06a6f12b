using System.CommandLine;
using System.Globalization;
using Desktop;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.Runtime;
using Shell.App;

var headless = new Option<bool>("--headless") { Description = "Run without a visible window (frames are drawn off screen when a display server exists)" };
var frames = new Option<long?>("--frames") { Description = "Quit after this many frames" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path" };
var persistent = new Option<string?>("--persistent-data") { Description = "Folder for settings, cache and log (default: the user's data folder)" };
var device = new Option<string?>("--device") { Description = "Device profile WIDTHxHEIGHT@DPI[,safe=LEFT], e.g. 1080x2400@400,safe=88" };
var oss = new Option<string?>("--oss") { Description = "CDN base address (absolute, ending in /; https except on loopback)" };
var input = new Option<string?>("--input") { Description = "Scripted input, e.g. \"60:tap(540,960);90:key(Escape)\" (device pixels, origin bottom-left)" };
var fixedStep = new Option<double?>("--fixed-step") { Description = "Advance time by exactly this many seconds per frame (deterministic runs)" };
var config = new Option<string?>("--config") { Description = "Settings file (default: Data/shell.json beside the program)" };

var root = new RootCommand("GameShell: boots the game, updates its content from the CDN and runs its scripts")
{
    headless, frames, screenshot, persistent, device, oss, input, fixedStep, config,
};
root.SetAction(parse => ShellHost.Run(new DesktopOptions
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
}));
return root.Parse(args).Invoke();
