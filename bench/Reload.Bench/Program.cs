using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.UI;
using Shell.DevTools;

// The script author's loop, timed in a running --dev --watch program (headless, frames paced at
// 60 a second as a window's are), on a copy of the sample game:
//   swap:     save UI/Lobby.lua in the lobby -> the swap done; -> the changed clock drawn in a saved frame
//   restart:  save Init.lua -> the first screen (the restart of a development run, without the pauses)
//   today:    save Init.lua with the start-up's pauses kept -> the first screen (today's loop)
//   dotnet run -c Release --project bench/Reload.Bench -- [rounds=5]
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var dir = Directory.CreateTempSubdirectory("reload-bench-").FullName;
var content = Path.Combine(dir, "content");
CopyTree(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content")), content);
var scripts = Path.Combine(content, "Assets", "Art", "_Lua");
var lobby = Path.Combine(scripts, "UI", "Lobby.lua");
var init = Path.Combine(scripts, "Init.lua");
const string Clock = "UIRoot/Canvas/Content/Lobby/TopBar/Clock";
string[] words = ["服务器时钟 ", "服务器时间 "];
// The lobby redraws its clock when it is swapped, as a screen's OnReload does.
File.WriteAllText(lobby, File.ReadAllText(lobby).Replace("\nreturn M", "\nfunction M.OnReload() showClock() end\nreturn M", StringComparison.Ordinal));

var clock = Stopwatch.StartNew();
var swapMs = new List<double>();
var drawnMs = new List<double>();
var restartMs = new List<double>();
var todayMs = new List<double>();
var errors = new List<string>();
var phase = "start";
var round = 0;
var savedAt = TimeSpan.Zero;
var shot = Path.Combine(dir, "frame.png");

Log.MessageReceived += (condition, _, kind) =>
{
    if (kind is LogKind.Exception or LogKind.Error)
    {
        errors.Add(condition.Split('\n')[0]);
    }
    var since = (clock.Elapsed - savedAt).TotalMilliseconds;
    if (condition.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
    {
        switch (phase)
        {
            case "start":
                phase = "login";
                Tap("UIRoot/Canvas/Content/FirstScreen/StartButton");
                return;
            case "restart":
            case "today":
                (phase == "restart" ? restartMs : todayMs).Add(since);
                if (++round < rounds)
                {
                    Next(SaveInit);
                    return;
                }
                if (phase == "restart")
                {
                    phase = "today";
                    round = 0;
                    DevPauses.Skip = false;
                    Next(SaveInit);
                    return;
                }
                MainThread.Post(() => EngineRuntime.Current.RequestQuit());
                return;
        }
    }
    if (phase == "login" && condition.StartsWith("[sample] lobby: logged in as ", StringComparison.Ordinal))
    {
        phase = "swap";
        Next(SaveLobby);
    }
    if (phase == "swap" && condition.StartsWith("reloaded in place: UI/Lobby.lua", StringComparison.Ordinal))
    {
        swapMs.Add(since);
        var wanted = words[round % 2];
        WaitFor(() => Text(Clock).StartsWith(wanted, StringComparison.Ordinal), () =>
        {
            EngineRuntime.Current.Backend.SaveScreenshot(shot);
            drawnMs.Add((clock.Elapsed - savedAt).TotalMilliseconds);
            if (++round < rounds)
            {
                Next(SaveLobby);
                return;
            }
            phase = "restart";
            round = 0;
            Next(SaveInit);
        });
    }
};

var code = ShellHost.Run(new DesktopOptions
{
    Headless = true,
    Frames = 60 * 600,
    PersistentDataPath = Path.Combine(dir, "data"),
    Sdk = "privacy=agree,login=auto",
    ContentPath = content,
    Dev = true,
    Watch = true,
});

Console.WriteLine("script author's loop, " + rounds + " rounds each (exit code " + code + ", " + errors.Count + " errors)");
Console.WriteLine("what the author waits for                  | median ms | min ms | max ms | ratio to today's loop | ratio to 4.0 s");
var today = Median(todayMs);
Row("save -> swap done (reload in place)", swapMs);
Row("save -> changed text in a saved frame", drawnMs);
Row("save Init.lua -> first screen (dev restart)", restartMs);
Row("save Init.lua -> first screen (today: pauses)", todayMs);
foreach (var e in errors.Take(5))
{
    Console.WriteLine("  " + e);
}
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}
return code;

void Row(string name, List<double> ms)
{
    var sorted = ms.Order().ToList();
    if (sorted.Count == 0)
    {
        Console.WriteLine($"{name,-44} | (none)");
        return;
    }
    var med = Median(ms);
    Console.WriteLine($"{name,-44} | {med,9:F0} | {sorted[0],6:F0} | {sorted[^1],6:F0} | {(today > 0 ? med / today : double.NaN),21:F3} | {med / 4000,14:F3}");
}

static double Median(List<double> ms)
{
    var sorted = ms.Order().ToList();
    return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}

// A round starts a little after the last one ended, as an author's next save does (and after the watch's quiet time).
void Next(Action save) => _ = new Timer(_ => MainThread.Post(save), null, TimeSpan.FromMilliseconds(700), Timeout.InfiniteTimeSpan);

void SaveLobby()
{
    var text = File.ReadAllText(lobby);
    var from = "\"" + words[(round + 1) % 2] + "\" .. clockText(now)";
    var to = "\"" + words[round % 2] + "\" .. clockText(now)";
    savedAt = clock.Elapsed;
    File.WriteAllText(lobby, text.Replace(from, to, StringComparison.Ordinal));
}

void SaveInit()
{
    savedAt = clock.Elapsed;
    File.AppendAllText(init, "\n-- saved " + round + "\n");
}

static void WaitFor(Func<bool> condition, Action then, int frames = 600) => MainThread.Post(() =>
{
    if (condition())
    {
        then();
    }
    else if (frames > 0)
    {
        WaitFor(condition, then, frames - 1);
    }
});

static string Text(string path) => SceneObject.Find(path)?.GetComponent<TextLabel>()?.Text ?? "";

static void Tap(string path) => MainThread.Post(() =>
{
    var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
    var at = ScreenSpace.ScreenRect(target.RectTransform!).Center;
    EngineRuntime.Current.InputState.ScriptPress(0, at);
    MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
});

static void CopyTree(string from, string to)
{
    foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
    {
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
    }
    Directory.CreateDirectory(to);
    foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
