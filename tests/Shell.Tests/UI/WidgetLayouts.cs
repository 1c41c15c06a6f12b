namespace Shell.Tests.Widgets;

/// <summary>Layout documents the widget tests build: the widgets set up the way a layout author does.</summary>
internal static class WidgetLayouts
{
    /// <summary>A composite button with every kind of control, wired by reference paths in the layout.</summary>
    public const string Complex = """
        { "objects": [ { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
          "components": [ { "type": "ComplexButton", "fields": {
            "mainTgl": { "ref": "Panel/Tgl" },
            "uiSlider": { "ref": "Panel/Volume" },
            "mainDp": { "ref": "Panel/Dp" },
            "inputField": { "ref": "Panel/Input" },
            "lockBtn": { "ref": "Panel/Lock" },
            "normalBtn": { "ref": "Panel/Plus" },
            "redDot": { "ref": "Panel/Dot" },
            "labels": [ { "ref": "Panel/Dp/Caption" } ],
            "objs": [ { "ref": "Panel/Dot" } ] } } ],
          "children": [
            { "name": "Tgl", "rect": { "pos": [0, 600], "size": [120, 80] },
              "components": [ { "type": "Image" }, { "type": "Toggle", "fields": { "_graphic": { "ref": "Panel/Tgl/Check" } } } ],
              "children": [ { "name": "Check", "rect": { "size": [60, 60] }, "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] } ] },
            { "name": "Volume", "rect": { "pos": [0, 400], "size": [600, 40] },
              "components": [ { "type": "Image" }, { "type": "UISlider", "fields": { "_fillRect": { "ref": "Panel/Volume/Area/Fill", "component": "RectTransform" } } } ],
              "children": [ { "name": "Area", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "children": [ { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "size": [0, 0] },
                  "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] } ] } ] },
            { "name": "Dp", "rect": { "pos": [0, 200], "size": [400, 80] },
              "components": [ { "type": "Image" }, { "type": "Dropdown", "fields": {
                "_options": [ { "Text": "低" }, { "Text": "中" }, { "Text": "高" } ],
                "_captionText": { "ref": "Panel/Dp/Caption" } } } ],
              "children": [ { "name": "Caption", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "components": [ { "type": "TextLabel", "fields": { "_raycastTarget": false } } ] } ] },
            { "name": "Input", "rect": { "pos": [0, -100], "size": [500, 80] },
              "components": [ { "type": "Image" }, { "type": "InputField", "fields": { "_textComponent": { "ref": "Panel/Input/Text" } } } ],
              "children": [ { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "components": [ { "type": "TextLabel", "fields": { "_raycastTarget": false } } ] } ] },
            { "name": "Plus", "rect": { "pos": [-200, -300], "size": [120, 120] },
              "components": [ { "type": "Image" }, { "type": "ConsecutiveReactButton" } ] },
            { "name": "Lock", "rect": { "pos": [200, -300], "size": [120, 120] },
              "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "name": "Dot", "rect": { "pos": [300, 600], "size": [30, 30] },
              "components": [ { "type": "Image", "fields": { "_color": "#E53935" } },
                { "type": "RedDot", "fields": { "rootName": "Main", "dotName": "Settings", "parentName": "Lobby", "isLeaf": true, "triggerIds": [3, 7] } } ] }
          ] } ] }
        """;

    /// <summary>A repeating button on its own, with the interval and once-flag given.</summary>
    public static string Repeat(float interval, bool once) => $$"""
        { "objects": [ { "name": "Plus", "rect": { "size": [200, 200] },
          "components": [ { "type": "Image" }, { "type": "ConsecutiveReactButton", "fields": { "reactInterval": {{interval.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "reactOnce": {{(once ? "true" : "false")}} } } ] } ] }
        """;
}
