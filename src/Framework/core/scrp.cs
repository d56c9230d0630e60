using Engine;

namespace Tovrell;

/// <summary>An empty component that content may place on an object as a marker.</summary>
#pragma warning disable CS8981 // stored scenes name the component by this lower-case word
public class scrp : MonoBehaviour
{
}
#pragma warning restore CS8981
