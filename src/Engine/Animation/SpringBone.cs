namespace Engine.Animation;

public sealed class SpringBone : Behaviour
{
    internal void Step(float deltaTime) { }
}
