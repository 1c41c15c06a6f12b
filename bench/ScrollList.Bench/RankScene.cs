using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Lua;
using Shell.Script;
using Shell.UI;

namespace ScrollList.Bench;

/// <summary>
/// A ranking of 1,000 rows on a 1080 × 1920 canvas (rank, icon, name, score on a framed row), in a
/// recycling list or, the naive way, as 1,000 rows in a plain scroll view.
/// </summary>
internal sealed class RankScene : IDisposable
{
    public const int Entries = 1000;

    // The sample's kind of fill: widgets found once per cell, texts from tables made at the start.
    private const string FillScript = """
        local ranks, names, scores = {}, {}, {}
        local given = { '星', '月', '风', '云', '林', '海', '山', '雪' }
        for i = 1, 1000 do
          ranks[i] = tostring(i)
          names[i] = given[i % 8 + 1] .. given[(i * 7) % 8 + 1] .. '玩家' .. i
          scores[i] = tostring(2000000 - i * 1337)
        end
        local refs = {}
        function fill(cell, i)
          local r = refs[cell]
          if r == nil then
            local t = cell.Transform
            r = {
              rank = t:Find('Rank').SceneObject:GetComponent(typeof(TextLabel)),
              name = t:Find('Name').SceneObject:GetComponent(typeof(TextLabel)),
              score = t:Find('Score').SceneObject:GetComponent(typeof(TextLabel)),
              icon = t:Find('Icon').SceneObject:GetComponent(typeof(Image)),
            }
            refs[cell] = r
          end
          r.rank.Text = ranks[i]
          r.name.Text = names[i]
          r.score.Text = scores[i]
          r.icon.Color = icons[i % 4 + 1]
        end
        """;

    private readonly LuaState _lua;
    private readonly string[] _ranks = new string[Entries + 1];
    private readonly string[] _names = new string[Entries + 1];
    private readonly Dictionary<SceneObject, (TextLabel Rank, TextLabel Name, TextLabel Score)> _labels = [];

    public RankScene(Mode mode)
    {
        var canvasObj = new SceneObject("Canvas", rect: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        Canvas = canvasObj.GetComponent<Canvas>()!;
        Canvas.UpdateRootRect();

        var viewObj = new SceneObject("List", rect: true);
        viewObj.Transform.SetParent(canvasObj.Transform);
        var vrt = viewObj.RectTransform!;
        vrt.Stretch();
        vrt.SizeDelta = new Vector2(-80, -220);
        viewObj.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f);
        viewObj.AddComponent<ClipMask>();
        View = mode == Mode.AllCells ? viewObj.AddComponent<ScrollView>() : viewObj.AddComponent<RecyclingScrollList>();
        View.Horizontal = false;

        var contentObj = new SceneObject("Content", rect: true);
        contentObj.Transform.SetParent(viewObj.Transform);
        var content = contentObj.RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        View.Content = content;
        var template = Row(content);

        _lua = new LuaState(new LuaFileReader { Mode = LuaFileMode.CodeMap });
        _lua.Start();
        ExportedClasses.Register(_lua);
        _lua.DoString("icons = { Color.New(1, 0.8, 0.3, 1), Color.New(0.8, 0.85, 0.9, 1), Color.New(0.85, 0.55, 0.3, 1), Color.New(0.5, 0.7, 1, 1) }");
        _lua.DoString(FillScript);
        for (var i = 1; i <= Entries; i++)
        {
            _ranks[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _names[i] = "玩家" + i;
        }

        const float RowStride = 130;
        switch (mode)
        {
            case Mode.RecyclingLua:
                _lua.SetGlobal("list", View);
                _lua.SetGlobal("template", template);
                _lua.DoString("list.Spacing = Vector2.New(0, 10) list:Init(template, 1000, fill)");
                break;
            case Mode.RecyclingCSharp:
                var list = (RecyclingScrollList)View;
                list.Spacing = new Vector2(0, 10);
                list.Init(template, Entries, FillFromCSharp);
                break;
            default:
                // Every row made and filled once; placed by hand, as cheap as a plain list gets (no layout group).
                content.SizeDelta = new Vector2(0, Entries * RowStride - 10);
                var rows = new List<SceneObject>();
                for (var i = 0; i < Entries; i++)
                {
                    var row = SceneObject.Clone(template, content);
                    row.RectTransform!.AnchoredPosition = new Vector2(0, -i * RowStride);
                    rows.Add(row);
                }
                template.SetActive(false);
                _lua.SetGlobal("rows", rows);
                _lua.DoString("for i = 1, 1000 do fill(rows[i - 1], i) end");
                break;
        }
    }

    public Canvas Canvas { get; }

    public ScrollView View { get; }

    public RecyclingScrollList? List => View as RecyclingScrollList;

    /// <summary>Whether the view has reached the end of the list.</summary>
    public bool AtEnd => View.VerticalNormalizedPosition <= 0.0005f;

    public void Dispose() => _lua.Dispose();

    private void FillFromCSharp(SceneObject cell, int index)
    {
        if (!_labels.TryGetValue(cell, out var labels))
        {
            var t = cell.Transform;
            labels = (t.Find("Rank")!.SceneObject.GetComponent<TextLabel>()!, t.Find("Name")!.SceneObject.GetComponent<TextLabel>()!,
                t.Find("Score")!.SceneObject.GetComponent<TextLabel>()!);
            _labels[cell] = labels;
        }
        labels.Rank.Text = _ranks[index];
        labels.Name.Text = _names[index];
        labels.Score.Text = _ranks[index];
    }

    /// <summary>A 120-unit row across the list, anchored to its top-left: frame, rank, icon, name, score.</summary>
    private static SceneObject Row(Transform parent)
    {
        var sprite = new Sprite(Texture.Solid(Color.White, 16, 16), null, new Vector4(4, 4, 4, 4));
        var row = new SceneObject("Row", rect: true);
        row.Transform.SetParent(parent);
        var rt = row.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(0, 120);
        var bg = row.AddComponent<Image>();
        bg.Sprite = sprite;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.16f, 0.2f, 0.34f);
        Label(row, "Rank", 20, 90, 44, TextAnchor.MiddleCenter);
        var icon = Child(row, "Icon", 130, 80);
        icon.RectTransform!.SizeDelta = new Vector2(80, 80);
        icon.AddComponent<Image>().Sprite = sprite;
        Label(row, "Name", 240, 460, 36, TextAnchor.MiddleLeft);
        Label(row, "Score", 720, 240, 36, TextAnchor.MiddleRight);
        return row;
    }

    private static SceneObject Child(SceneObject row, string name, float x, float width)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(row.Transform);
        var rt = obj.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0);
        rt.SizeDelta = new Vector2(width, 100);
        return obj;
    }

    private static void Label(SceneObject row, string name, float x, float width, int size, TextAnchor anchor)
    {
        var label = Child(row, name, x, width).AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = anchor;
        label.Color = Color.White;
        label.RaycastTarget = false;
    }
}
