namespace LuaBridge;

// Host exposure: only what is registered here is reachable from scripts.
public partial class LuaEnv
{
    /// <summary>Exports host types to Lua: each appears under <c>CS.&lt;namespace&gt;.&lt;name&gt;</c> with its
    /// constructors (call the class table), static members and enum values; its instances carry their public
    /// methods, properties, fields, events and indexers. Members that would hand out type handles,
    /// reflection or native pointers are left out.</summary>
    /// <exception cref="ArgumentException">A type is an open generic or a reflection/runtime type.</exception>
    public void RegisterTypes(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        ThrowIfDisposed();
        Binder.RegisterTypes(types);
    }

    /// <inheritdoc cref="RegisterTypes(IEnumerable{Type})"/>
    public void RegisterTypes(params Type[] types) => RegisterTypes((IEnumerable<Type>)types);

    /// <summary>Declares delegate types that Lua functions will become (a non-delegate type stands for the
    /// delegate types it declares or uses). Their call paths are compiled now rather than at first use.
    /// Any delegate type in an exported member's signature converts too.</summary>
    /// <exception cref="ArgumentException">A delegate's signature cannot be bound.</exception>
    public void RegisterDelegateTypes(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        ThrowIfDisposed();
        Binder.RegisterDelegateTypes(types);
    }

    /// <inheritdoc cref="RegisterDelegateTypes(IEnumerable{Type})"/>
    public void RegisterDelegateTypes(params Type[] types) => RegisterDelegateTypes((IEnumerable<Type>)types);

    /// <summary>Makes the extension methods of a static class callable as methods of every exported type
    /// their first parameter accepts (<c>obj:IsNull()</c>). A type's own method of the same name wins.</summary>
    public void RegisterExtensionClass(Type staticClass)
    {
        ThrowIfDisposed();
        Binder.RegisterExtensionClass(staticClass);
    }

    /// <summary>The global table that holds the exported namespaces (<see cref="HostTableName"/>).</summary>
    public LuaTable HostTable => (LuaTable)Globals[HostTableName]!;
}
