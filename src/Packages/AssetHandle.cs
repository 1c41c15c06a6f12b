using Engine.Core;
using Engine.Routines;
using Packages.Assets;
using Packages.Bundles;

namespace Packages;

/// <summary>
/// A load of one asset. It keeps the asset's bundle loaded until <see cref="Release"/>; when the last
/// handle of a bundle is released the bundle is unloaded. A failed load (unknown address, damaged
/// bundle) finishes with an <see cref="Operation.Error"/> and an empty <see cref="AssetObject"/>.
/// </summary>
public sealed class AssetHandle : Operation
{
    internal AssetHandle(AssetPackage package, string address, Type assetType)
    {
        Package = package;
        Address = address;
        AssetType = assetType;
    }

    public AssetPackage Package { get; }

    public string Address { get; }

    /// <summary>The kind the load asked for.</summary>
    public Type AssetType { get; }

    /// <summary>The loaded asset, or null while loading, after a failure or after release.</summary>
    public object? AssetObject { get; private set; }

    /// <summary>True until released.</summary>
    public bool IsValid => !IsReleased;

    public bool IsReleased { get; private set; }

    internal LoadedBundle? Bundle { get; set; }

    /// <summary>The asset as T, or null when it is something else.</summary>
    public T? GetAsset<T>() where T : class => AssetObject as T;

    /// <summary>Creates a scene object from the loaded template at the next pump.</summary>
    public InstantiateOperation InstantiateAsync(Transform? parent = null)
    {
        var op = new InstantiateOperation();
        Threading.MainThreadQueue.Post(() => RunInstantiate(op, parent));
        return op;
    }

    /// <summary>Creates a scene object from the loaded template now.</summary>
    public SceneObject? InstantiateSync(Transform? parent = null)
    {
        var op = new InstantiateOperation();
        RunInstantiate(op, parent);
        return op.Result;
    }

    /// <summary>Lets go of the asset; the bundle is unloaded when no handle uses it any more. Twice does nothing.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        AssetObject = null;
        Package.ReleaseHandle(this);
    }

    internal void Complete(object? asset, string? error)
    {
        if (IsReleased)
        {
            Finish(error ?? "the handle of '" + Address + "' was released before the asset loaded");
            return;
        }
        AssetObject = error is null ? asset : null;
        Finish(error);
    }

    private void RunInstantiate(InstantiateOperation op, Transform? parent)
    {
        try
        {
            op.Result = AssetObject switch
            {
                LayoutTemplate t => t.Instantiate(parent),
                SceneObject s when !s.IsDestroyed => SceneObject.Clone(s, parent),
                _ => null,
            };
            op.Finish(op.Result is null ? "'" + Address + "' is not a loaded template, so nothing can be instantiated from it" : null);
        }
        catch (Exception ex) when (ex is Engine.Scenes.LayoutFormatException or InvalidDataException or InvalidOperationException)
        {
            // The layout reader names its source first; the reason says it once.
            var reason = ex.Message.StartsWith(Address + ": ", StringComparison.Ordinal) ? ex.Message[(Address.Length + 2)..] : ex.Message;
            op.Finish("the template '" + Address + "' cannot be instantiated: " + reason);
        }
    }
}
