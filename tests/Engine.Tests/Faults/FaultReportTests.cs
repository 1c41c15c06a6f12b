using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Faults;

namespace Engine.Tests.Faults;

[Collection("engine")]
public sealed class FaultReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fault-report-").FullName;

    public void Dispose()
    {
        Log.OpenFile(null);
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string, bool> Cultures => new()
    {
        { "zh-CN", true },
        { "zh-Hant-TW", true },
        { "zh", true },
        { "en-US", false },
        { "ja-JP", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_box_speaks_chinese_where_the_player_does(string culture, bool chinese) =>
        Assert.Same(chinese ? FaultWording.Chinese : FaultWording.English, FaultWording.For(CultureInfo.GetCultureInfo(culture)));

    /// <summary>Faults as they reach the top, and whether a native library's own is found inside.</summary>
    public static TheoryData<Exception, bool> Wrapped => new()
    {
        { new DllNotFoundException("cannot load libx"), true },
        { new BadImageFormatException("cannot load libx"), true },
        { new EntryPointNotFoundException("cpSpaceNew not found in libx"), true },
        { new TypeInitializationException("Lua.Native.LuaNative", new DllNotFoundException("cannot load libx")), true },
        { new TargetInvocationException(new TypeInitializationException("T", new BadImageFormatException("cannot load libx"))), true },
        { new InvalidOperationException("broken", new DllNotFoundException("cannot load libx")), false },
        { new TypeInitializationException("T", new NullReferenceException()), false },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void A_native_librarys_fault_is_found_through_its_wrappers(Exception fault, bool native)
    {
        var found = FaultReport.NativeFault(fault);
        Assert.Equal(native, found is not null);
        if (native)
        {
            Assert.Equal("libx", found!.Message.Split(' ').Last());
        }
    }

    [Fact]
    public void The_box_gets_the_players_text_and_the_log_the_detail()
    {
        var box = new RecordingBox();
        var log = Path.Combine(_dir, "shell.log");
        Exception fault;
        try
        {
            throw new InvalidOperationException("the frame loop broke");
        }
        catch (InvalidOperationException ex)
        {
            fault = ex;
        }

        var code = FaultReport.Report(fault, log, box, "Sample Game", FaultWording.Chinese);

        Assert.Equal(1, code);
        Assert.Equal(("Sample Game", "游戏因错误而停止运行", "很抱歉，游戏遇到了意外的错误。\n\n详细信息已写入日志文件：\n" + log, "确定"), Assert.Single(box.Shown));
        var text = File.ReadAllText(log);
        Assert.Contains("[error] the program stopped on an error: InvalidOperationException: the frame loop broke", text);
        Assert.Contains("[debug] the fault in full: System.InvalidOperationException: the frame loop broke", text);
        Assert.Contains("at Engine.Tests.Faults.FaultReportTests.The_box_gets_the_players_text_and_the_log_the_detail", text);
        // The file was the report's to open, and is closed again.
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_said_in_the_box()
    {
        var box = new RecordingBox();
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        var log = Path.Combine(file, "shell.log");

        FaultReport.Report(new DllNotFoundException("cannot load libluajit-5.1.so.2 (looked in /opt/game)"), log, box, "GameShell", FaultWording.English);

        Assert.Equal("A file of the game is missing or damaged: cannot load libluajit-5.1.so.2 (looked in /opt/game).\n\nThe log file could not be written: " + log,
            Assert.Single(box.Shown).Body);
    }

    private sealed class RecordingBox : IFaultBox
    {
        public List<(string Title, string Heading, string Body, string Button)> Shown { get; } = [];

        public bool Show(string title, string heading, string body, string button)
        {
            Shown.Add((title, heading, body, button));
            return true;
        }
    }
}
