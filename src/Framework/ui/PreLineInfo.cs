/// <summary>One measured line of a bubble text.</summary>
public struct PreLineInfo
{
    public float lineHeight;
    public float lineWidth;
}
