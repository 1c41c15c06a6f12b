using Engine.Core;

namespace Shell.UI;

/// <summary>A node of the scripts' red-dot (notification badge) tree, named in the layout; it has no behaviour of its own.</summary>
public class RedDot : Component
{
    public string rootName = "";
    public string dotName = "";
    public string parentName = "";
    public bool isLeaf;
    public List<int> triggerIds = [];

    public string GetRootName() => rootName;

    public string GetName() => dotName;

    public string GetParentName() => parentName;

    public List<int> GetTriggerIds() => triggerIds;
}
