using System.CommandLine;
using Desktop;

var headless = new Option<bool>("--headless") { Description = "Run without a visible window (frames are drawn off screen when a display server exists)" };
var frames = new Option<long?>("--frames") { Description = "Quit after this many frames" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path" };
var persistent = new Option<string?>("--persistent-data") { Description = "Folder for settings, cache and log (default: the user's data folder)" };
var device = new Option<string?>("--device") { Description = "Device profile WIDTHxHEIGHT@DPI[,safe=LEFT], e.g. 1080x2400@400,safe=88" };
var oss = new Option<string?>("--oss") { Description = "CDN base address (absolute, ending in /; https except on loopback)" };
var input = new Option<string?>("--input") { Description = "Scripted input, e.g. \"60:tap(540,960);90:key(Escape)\" (device pixels, origin bottom-left)" };
var fixedStep = new Option<double?>("--fixed-step") { Description = "Advance time by exactly this many seconds per frame (deterministic runs)" };
var config = new Option<string?>("--config") { Description = "Settings file (default: Data/shell.json beside the program)" };
var dev = new Option<bool>("--dev") { Description = "Development mode: scripts load as plain files from content/Assets/Art/_Lua and the hot update is skipped" };
var watch = new Option<bool>("--watch") { Description = "With --dev: reload the scripts whenever a script file changes" };
var sdk = new Option<string?>("--sdk") { Description = "Scripted channel SDK answers, e.g. privacy=agree,login=auto,pay=success" };
var content = new Option<string?>("--content") { Description = "The content folder packed and served when no CDN is set (default: the repository's content/)" };

var root = new RootCommand("GameShell: boots the game, updates its content from the CDN and runs its scripts")
{
    headless, frames, screenshot, persistent, device, oss, input, fixedStep, config, dev, watch, sdk, content,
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
    Dev = parse.GetValue(dev),
    Watch = parse.GetValue(watch),
    Sdk = parse.GetValue(sdk),
    ContentPath = parse.GetValue(content),
}));
return root.Parse(args).Invoke();
