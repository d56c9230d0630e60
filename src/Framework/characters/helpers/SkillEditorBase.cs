namespace Tessel;

/// <summary>The preview callback of the skill editor: a skill id and its camera, caster, receiver and heal positions.</summary>
public delegate void PreViewDelegate(int id, List<string> cameraPos, List<string> casterPos, List<string> receiverPos, List<string> healPos);

/// <summary>The base of the skill editor: it holds the editor's preview callback, which nothing in the framework calls.</summary>
public class SkillEditorBase
{
    public PreViewDelegate? preViewDelegate;
}
