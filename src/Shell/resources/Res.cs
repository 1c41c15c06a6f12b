using Packages;

namespace Shell.Resources;

/// <summary>One completed load recorded for an owner: the package handle, the object handed out, its kind.</summary>
public sealed class Res
{
    public AssetHandle handle;
    public object? obj;
    public ResType type;

    public Res(AssetHandle _handle, object? _obj, ResType _type)
    {
        handle = _handle;
        obj = _obj;
        type = _type;
    }
}
