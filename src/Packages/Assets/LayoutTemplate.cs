using Engine.Core;
using Engine.Scenes;

namespace Packages.Assets;

/// <summary>A layout document of the package from which scene objects are instantiated.</summary>
public sealed class LayoutTemplate(string name, string address, string json)
{
    public string Name { get; } = name;

    public string Address { get; } = address;

    public string Json { get; } = json;

    /// <summary>Builds the template's objects (main thread) and returns the first; it is named like the template.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var roots = LayoutReader.Build(Json, parent, Address);
        if (roots.Count == 0)
        {
            throw new InvalidDataException("the template '" + Address + "' has no objects");
        }
        return roots[0];
    }

    public override string ToString() => Name;
}
