/// <summary>What a measured element of a bubble text is.</summary>
public enum CharType
{
    Char = 0,
    Line = 1,
    Icon = 2,
    Material = 3,
    Color = 4,
}
