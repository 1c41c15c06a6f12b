using System.Numerics;
using System.Text.RegularExpressions;
using DevServer.Game.Proto;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// The sample game played as a player does, on the default start (packed content, development CDN,
/// sample game server): log in through the SDK, the first-run guide in the lobby, chat with a second
/// player on the server, a kick answered by the reconnect box, and the restart button back through
/// the whole start-up into the lobby.
/// </summary>
[Collection("desktop")]
public sealed partial class LobbyTests : IDisposable
{
    private const string Lobby = "UIRoot/Canvas/Content/Lobby/";
    private const string Sent = "大家好，我刚来到星落之城";
    private const string Answer = "欢迎新人，别信卖外挂的";

    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [GeneratedRegex(@"sample game server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ServerLine();

    [GeneratedRegex(@"^服务器时间 \d\d:\d\d:\d\d$")]
    private static partial Regex ClockText();

    [Fact]
    public async Task A_player_logs_in_chats_with_a_second_player_comes_back_after_a_kick_and_restarts_into_the_lobby()
    {
        await using var servers = await SampleServers.StartIfNeededAsync(_run.Content, _run.Persistent);
        var port = servers?.GamePort ?? 0;
        var screens = 0;
        var guides = 0;
        var lobbies = 0;
        string? uid = null;
        var seen = new List<string>();
        Task? peer = null;
        Task? usurper = null;
        using var watchdog = new Timer(_ => MainThread.Post(() => EngineRuntime.Current.RequestQuit()), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);

        var code = _run.Run(_run.Options(frames: long.MaxValue / 2), (line, _) =>
        {
            if (ServerLine().Match(line) is { Success: true } m)
            {
                port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                screens++;
                Tap("UIRoot/Canvas/Content/FirstScreen/StartButton");
            }
            else if (line == "[sample] guide shown over the training ground")
            {
                guides++;
                seen.Add("guide over " + SceneObject.Find(Lobby + "Guide/Focus")!.Transform.Children.First().SceneObject.Name);
                Tap(Lobby + "Guide/Skip");
            }
            else if (line.StartsWith("[sample] lobby: logged in as ", StringComparison.Ordinal))
            {
                lobbies++;
                uid = line["[sample] lobby: logged in as ".Length..].Split(' ')[0];
                MainThread.Post(() => seen.Add("lobby " + lobbies + ": " + Text(Lobby + "TopBar/Name") + ", clock ok " + ClockText().IsMatch(Text(Lobby + "TopBar/Clock"))));
                if (lobbies == 2)
                {
                    Tap(Lobby + "Restart");
                }
                else if (lobbies == 3)
                {
                    MainThread.Post(() => EngineRuntime.Current.RequestQuit());
                }
            }
            else if (line == "[sample] guide done" && lobbies == 1)
            {
                // With the guide's mask gone, a second player joins and answers the first line it sees from this one.
                var me = uid!;
                peer = Task.Run(() =>
                {
                    using var other = new PeerClient(port);
                    Assert.Equal(0, other.Login("rival").Code);
                    MainThread.Post(() => Say(Sent));
                    Assert.Equal(Sent, other.NextChatFrom(me));
                    other.Send(MsgId.ChatReq, new ChatReq { Text = Answer });
                    other.NextChatFrom("rival");
                });
            }
            else if (line.StartsWith("[sample] lobby: chat from rival: ", StringComparison.Ordinal))
            {
                seen.Add(line);
                MainThread.Post(() => seen.Add("chat shows: " + ChatShows("[玩家rival] 欢迎新人，别信卖**的") + ", own line: " + ChatShows("[我] " + Sent)));
                // Someone logs in with this player's account: the server puts this connection out.
                var me = uid!;
                usurper = Task.Run(() =>
                {
                    using var other = new PeerClient(port);
                    Assert.Equal(0, other.Login(me).Code);
                });
            }
            else if (line.StartsWith("[sample] lobby: asking to reconnect", StringComparison.Ordinal))
            {
                seen.Add(line);
                MainThread.Post(() =>
                {
                    seen.Add("box: " + Text("MessageBox/BG/Title/label_title") + "|" + Text("MessageBox/BG/label_des") + "|" + Text("MessageBox/BG/btn_yes/text"));
                    TapAt(SceneObject.Find("MessageBox/BG/btn_yes")!.RectTransform!.WorldRect.Center);
                });
            }
        });

        Assert.True(code == 0 && lobbies == 3, "lobbies " + lobbies + ", port " + port + ", peer " + peer?.Exception + ", usurper " + usurper?.Exception
            + "\n" + string.Join("\n", _run.Lines.TakeLast(60)));
        peer!.GetAwaiter().GetResult();
        usurper!.GetAwaiter().GetResult();
        Assert.Equal(2, screens);
        // The guide comes the first time only: skipped once, it stays away after the restart.
        Assert.Equal(1, guides);
        Assert.Equal(
        [
            "lobby 1: " + DisplayName(uid!) + ", clock ok True",
            "guide over Arena",
            "[sample] lobby: chat from rival: 欢迎新人，别信卖**的",
            "chat shows: True, own line: True",
            "[sample] lobby: asking to reconnect (你已下线)",
            "box: 你已下线|你已被服务器请出：logged in elsewhere\n是否重新连接？|重新连接",
            "lobby 2: " + DisplayName(uid!) + ", clock ok True",
            "lobby 3: " + DisplayName(uid!) + ", clock ok True",
        ], seen);
        Assert.Equal(1, _run.Count("Info:---- Restar Game"));
        Assert.Equal(1, _run.Count("Info:[sample] lobby: restart asked"));
        Assert.True(_run.Count("Info:[sample] music playing: music_loop") >= 2);
        Assert.True(_run.Count("Info:[sample] sound: button click played") >= 2);
        Assert.Empty(_run.Exceptions);
    }

    private static string DisplayName(string uid) => "玩家" + uid[..6];

    private static string Text(string path) => SceneObject.Find(path)?.GetComponent<TextLabel>()?.Text ?? "(none)";

    private static bool ChatShows(string text) =>
        SceneObject.Find(Lobby + "Chat/View/Content")!.Transform.Children
            .Any(t => t.SceneObject.GetComponent<TextLabel>()?.PlainText.Contains(text, StringComparison.Ordinal) == true);

    // Into the chat field, then the send button, a frame apart, as fingers do.
    private static void Say(string text)
    {
        Tap(Lobby + "Chat/Input", () =>
            MainThread.Post(() =>
            {
                EngineRuntime.Current.InputState.Type(text);
                MainThread.Post(() => Tap(Lobby + "Chat/Send"));
            }));
    }

    private static void Tap(string path, Action? then = null) => MainThread.Post(() =>
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        TapAt(ScreenSpace.ScreenRect(target.RectTransform!).Center, then);
    });

    // Posted input lands at the start of the next frame, before anything reads it.
    private static void TapAt(Vector2 at, Action? then = null)
    {
        EngineRuntime.Current.InputState.ScriptPress(0, at);
        MainThread.Post(() =>
        {
            EngineRuntime.Current.InputState.ScriptRelease(0, at);
            if (then is not null)
            {
                MainThread.Post(then);
            }
        });
    }
}
