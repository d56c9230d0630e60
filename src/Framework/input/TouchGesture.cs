namespace Tovrell;

/// <summary>One gesture as every gesture handler receives it.</summary>
public class TouchGesture
{
}
