using Engine;

namespace Tovrell;

/// <summary>A settings asset holding a list of parameter strings, for content that needs one.</summary>
public class ParamList : DataAsset
{
    public List<string> ParameterList = new();
}
