namespace Engine;

/// <summary>Turns the references of a saved file into objects while it is read.</summary>
public interface IObjectResolver
{
    /// <summary>The object with local id <paramref name="id"/> in the same file, or null.</summary>
    Object? ResolveLocal(long id, Type expected);

    /// <summary>The asset at <paramref name="path"/> of bundle <paramref name="bundle"/> (null: the file's own bundle), optionally the sub-asset named <paramref name="subAsset"/>.</summary>
    Object? ResolveAsset(string? bundle, string path, string? subAsset, Type expected);
}
