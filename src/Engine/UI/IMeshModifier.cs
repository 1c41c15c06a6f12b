namespace Engine.UI;

/// <summary>
/// A component beside a graphic that changes its mesh after the graphic has built it (each time it
/// is rebuilt), in the order the components sit on the object.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
