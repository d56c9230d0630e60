using System.Collections;
using System.Reflection;
using Engine;

namespace Labrin;

/// <summary>
/// Reaches a 2D-rig model by reflection, so the lip sync needs no reference to the rig runtime: the rig component
/// named by <see cref="componentTypeName"/> on this object holds the model in the field
/// <see cref="live2DModelFieldName"/>, and the model's "setParamFloat"(string, float) sets a parameter.
/// Ready one frame after its start step, and only when every lookup succeeded.
/// </summary>
public class LipSyncLive2DHelper : MonoBehaviour
{
    /// <summary>The simple name of the rig runtime's code module.</summary>
    public const string RigModuleName = "Rig2D";
    /// <summary>The runtime's model class in that module.</summary>
    public const string RigModelTypeName = "Rig2D.RigModelObject";

    public string componentTypeName = "";
    public string live2DModelFieldName = "";
    public Type? targetType;
    public Component? targetComponent;
    public Type? typeOfRigModel;
    public MethodInfo? methodSetParamFloat;
    public FieldInfo? targetField;
    public object? targetLive2DModel;

    private readonly object?[] _args = new object?[2];

    /// <summary>Whether the model was reached; before that <see cref="SetParamFloat"/> does nothing.</summary>
    public bool IsReady => targetLive2DModel is not null && methodSetParamFloat is not null;

    private void Start()
    {
        targetType = FindComponentType(componentTypeName);
        if (targetType is null)
        {
            Fail("Type not found. Make sure you have specified the correct type name, including its namespace.");
            return;
        }
        targetComponent = GetComponent(targetType);
        targetField = targetType.GetField(live2DModelFieldName, BindingFlags.Instance | BindingFlags.Public)
            ?? targetType.GetField(live2DModelFieldName, BindingFlags.Instance | BindingFlags.NonPublic);
        if (targetField is null)
        {
            Fail("Field not found. Make sure you have specified the correct field name.");
            return;
        }
        Assembly? module = LoadRigModule();
        if (module is null)
        {
            Fail($"The 2D-rig libraries were not found. Import them as the module \"{RigModuleName}\".");
            return;
        }
        typeOfRigModel = module.GetType(RigModelTypeName);
        if (typeOfRigModel is null)
        {
            Fail($"The rig model type \"{RigModelTypeName}\" was not found.");
            return;
        }
        methodSetParamFloat = typeOfRigModel.GetMethod("setParamFloat", BindingFlags.Instance | BindingFlags.Public, [typeof(string), typeof(float)]);
        if (methodSetParamFloat is null)
        {
            Fail("Something is wrong with the 2D-rig libraries: the model has no setParamFloat(string, float).");
            return;
        }
        StartCoroutine(ReadModel());
    }

    private IEnumerator ReadModel()
    {
        yield return null;
        if (targetComponent) targetLive2DModel = targetField!.GetValue(targetComponent);
    }

    /// <summary>Sets the rig parameter <paramref name="paramId"/>; does nothing until the bridge is ready.</summary>
    public void SetParamFloat(string paramId, float value)
    {
        if (!IsReady) return;
        _args[0] = paramId;
        _args[1] = value;
        methodSetParamFloat!.Invoke(targetLive2DModel, _args);
    }

    // The engine's named types first, then every loaded assembly; only components can hold the model.
    private static Type? FindComponentType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Type? type = TypeRegistry.Resolve(name);
        if (type is null)
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
                if ((type = assembly.GetType(name)) is not null) break;
        return type is not null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }

    private static Assembly? LoadRigModule()
    {
        try { return Assembly.Load(new AssemblyName(RigModuleName)); }
        catch (IOException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    private void Fail(string message) => Debug.LogError("[LipSyncLive2DHelper] " + message, this);
}
