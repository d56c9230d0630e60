/// <summary>An outline around a range: four shadow copies at (±x, ±y) under the characters.</summary>
public class Outline : Shadow
{
    public override TagType type => TagType.Outline;
}
