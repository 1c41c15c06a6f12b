using Lua;
using Xunit.Abstractions;

namespace Shell.Tests.Script.Surface;

/// <summary>
/// Walks the surface table (SurfaceRows.txt) class by class on a real state: every member with
/// the access the scripts get and its declared type, every hidden class invisible by name.
/// </summary>
[Collection("engine")]
public sealed class SurfaceTableTests(ITestOutputHelper output)
{
    /// <summary>Groups whose classes other work is still adding: a class of theirs that is not exported yet is skipped, not failed.</summary>
    public static readonly HashSet<string> PendingGroups = [];

    [Theory]
    [SurfaceClasses("shell", built: true)]
    [SurfaceClasses("shell", built: false)]
    [SurfaceClasses("widgets", built: true)]
    [SurfaceClasses("widgets", built: false)]
    public void Every_row_of_the_class_is_reachable_with_its_access_and_type(string group, string className)
    {
        using var engine = new ShellEngine();
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        var rows = SurfaceRow.All.Where(r => r.Group == group && r.Class == className).ToList();
        var failures = new List<string>();
        var type = SurfaceProbe.TypeOf(className);
        if (type is null && rows.Any(r => r.Access != "hidden"))
        {
            failures.Add(className + ": not exported");
        }
        else
        {
            var instance = rows.Any(r => r.Access is "rw" or "ro" or "method" or "absent") ? SurfaceProbe.MakeInstance(state, className, type!) : null;
            foreach (var row in rows)
            {
                string? wrong;
                try
                {
                    wrong = SurfaceProbe.Check(state, row, type!, instance);
                }
                catch (LuaException ex)
                {
                    wrong = ex.Message;
                }
                if (wrong is not null)
                {
                    failures.Add(row + ": " + wrong + " (SurfaceRows.txt:" + row.Line + ")");
                }
            }
        }
        output.WriteLine(rows.Count + " rows of " + className + " checked");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_script_calls_the_enable_disable_and_event_handlers_and_they_act()
    {
        using var engine = new ShellEngine();
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        state.DoString("""
            local go = SceneObject('cb', typeof(RectTransform))
            local cb = go:AddComponent(typeof(ComplexButton))
            local btn = SceneObject('lock', typeof(RectTransform)):AddComponent(typeof(Button))
            cb.lockBtn = btn
            local clicks = 0
            cb:RegOnLockBtnClick(function() clicks = clicks + 1 end)
            cb:OnDisable()
            cb:OnEnable()
            btn:Press()
            cb:OnDisable()
            btn:Press()
            assert(clicks == 1, 'clicks ' .. clicks)

            local slider = SceneObject('s', typeof(RectTransform)):AddComponent(typeof(UISlider))
            local ended
            slider.onValueChangeEnd:AddListener(function(v) ended = v end)
            slider.Value = 0.25
            slider:OnPointerUp(PointerEventData())
            assert(ended == 0.25, 'ended ' .. tostring(ended))

            local react = SceneObject('r', typeof(RectTransform)):AddComponent(typeof(UI.ConsecutiveReactButton))
            local downs, ups = 0, 0
            react.onPointerDown:AddListener(function() downs = downs + 1 end)
            react.onPointerUp:AddListener(function() ups = ups + 1 end)
            react:OnPointerDown(PointerEventData())
            react:OnPointerUp(PointerEventData())
            assert(downs == 1 and ups == 1)
            """, "=handlers");
    }

    [Fact]
    public void The_table_names_each_member_once_and_uses_only_known_groups_and_accesses()
    {
        string[] accesses = ["ctor", "delegate", "rw", "ro", "srw", "sro", "method", "smethod", "absent", "hidden"];
        Assert.All(SurfaceRow.All, r => Assert.Contains(r.Group, (string[])["shell", "widgets"]));
        Assert.All(SurfaceRow.All, r => Assert.Contains(r.Access, accesses));
        var twice = SurfaceRow.All.GroupBy(r => (r.Class, r.Member, r.Access, r.Type)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }
}
