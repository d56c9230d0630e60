/*
 * Checks small components that stand mostly alone: sprite lookup in Atlas, the scene template that
 * AttachScene places, the effect that UIEffectLoad loads and the progress bar of LoadingScript.
 * Component settings are mostly put on a template before it is instantiated, so that a clone
 * already has them when it wakes. AttachScene has its object right after instantiation, while
 * UIEffectLoad needs a ResourceManager.Step before its effect appears.
 */
using Engine;
using Engine.UI;
using Framework.Tests.ResourceLoading;
using Tovrell;

namespace Framework.Tests.Streaming;

public class SmallComponentTests : ResourceTest
{
    private static Sprite Sprite(string name, int size)
    {
        Sprite s = Engine.Sprite.Create(new Texture2D(size, size), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    [Fact]
    public void Atlas_FindsTheFirstSpriteOfAnExactName()
    {
        var atlas = new Atlas();
        // Two sprites share a name but are separate objects, so Assert.Same can tell which one the
        // lookup returned. "Other" is there to show that case counts.
        Sprite first = Sprite("icon", 2), second = Sprite("icon", 4), other = Sprite("Other", 2);
        atlas.spriteList.AddRange([other, first, second]);
        Assert.Same(first, atlas.GetSprite("icon"));
        Assert.Same(first, atlas["icon"]);
        Assert.Null(atlas.GetSprite("ICON"));
        Assert.Null(atlas["other"]);
        Assert.Null(new Atlas().GetSprite("icon"));
    }

    /// <summary>
    /// The path is set in the template's build step, so a clone has it by the time it is first
    /// enabled.
    /// </summary>
    private static GameObject AttachTemplate(string prefab) =>
        GameObject.CreateTemplate("holder", root => root.AddComponent<AttachScene>().scenePrefab = prefab);

    [Fact]
    public void AttachScene_PlacesTheTemplateUnderTheSceneRoot_OnceAndDestroysItWithItself()
    {
        // Has to exist before the holder is instantiated, because the instance gets its parent at
        // that point.
        var sceneRoot = new GameObject("UISceneRoot");
        Engine.Resources.Register<GameObject>("scenes/shop", () => GameObject.CreateTemplate("shop", root =>
        {
            var child = new GameObject("SceneChildRoot");
            child.transform.SetParent(root.transform);
        }));
        GameObject holder = Engine.Object.Instantiate(AttachTemplate("scenes/shop"));
        var attach = holder.GetComponent<AttachScene>()!;
        GameObject instance = attach.GetSceneObject()!;
        Assert.Equal("shop", instance.name);
        Assert.Same(sceneRoot.transform, instance.transform.parent);
        Assert.Equal("SceneChildRoot", attach.GetRootTransform()!.name);

        // Switching the component off and on must show the existing instance again, even after it
        // was hidden by hand, and must not place a second one under the scene root.
        attach.enabled = false;
        instance.SetActive(false);
        attach.enabled = true;
        Assert.True(instance.activeSelf);
        Assert.Single(sceneRoot.transform.Cast<Transform>());

        Engine.Object.DestroyImmediate(holder);
        EngineLoop.Step(Frame);
        // An engine object converts to false once it is destroyed, although the C# reference is
        // still set.
        Assert.False(instance);
    }

    [Fact]
    public void AttachScene_EmptyOrMissingTemplate_AttachesNothing_AndNamesTheTemplate()
    {
        // With an empty path there is no instance: GetSceneObject returns null, while
        // GetRootTransform throws.
        AttachScene empty = Engine.Object.Instantiate(AttachTemplate("")).GetComponent<AttachScene>()!;
        Assert.Null(empty.GetSceneObject());
        Assert.Throws<InvalidOperationException>(() => empty.GetRootTransform());

        AttachScene missing = Engine.Object.Instantiate(AttachTemplate("scenes/none")).GetComponent<AttachScene>()!;
        Assert.Null(missing.GetSceneObject());
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"scenes/none\""));

        // A later enabling tries again.
        Engine.Resources.Register<GameObject>("scenes/none", () => GameObject.CreateTemplate("late"));
        // The first enabling failed because nothing was registered under this path; now the same
        // component finds its template.
        missing.enabled = false;
        missing.enabled = true;
        Assert.Equal("late", missing.GetSceneObject()!.name);
        Assert.Null(missing.transform.parent); // no scene root: at the top level
    }

    [Fact]
    public void UIEffectLoad_LoadsTheLowerCasedEffectPath_AndPlacesNothingOnceGone()
    {
        // Registered in lower case while the component asks for "Glow", so the load succeeds only
        // if the path is lower-cased first.
        Engine.Resources.Register<GameObject>("assets/arts/effects/prefabs/ui/glow.prefab", () => GameObject.CreateTemplate("glow"));
        GameObject template = GameObject.CreateTemplate("button", root => root.AddComponent<UIEffectLoad>().EffPrefabName = "Glow");
        GameObject kept = Engine.Object.Instantiate(template);
        GameObject gone = Engine.Object.Instantiate(template);
        // The component goes while its load is pending and its object stays, so the callback has
        // to notice that the component is gone and add no child.
        Engine.Object.DestroyImmediate(gone.GetComponent<UIEffectLoad>()!);
        ResourceManager.Step();
        Assert.StartsWith("glow", Assert.Single(kept.transform.Cast<Transform>()).name);
        Assert.Empty(gone.transform.Cast<Transform>());

        GameObject present = Engine.Object.Instantiate(GameObject.CreateTemplate("with", root =>
        {
            var effect = new GameObject("own");
            effect.transform.SetParent(root.transform);
            // The effect object is already set, so the component has nothing to load and the child
            // count stays at one.
            root.AddComponent<UIEffectLoad>()._effObj = effect;
        }));
        ResourceManager.Step();
        Assert.Single(present.transform.Cast<Transform>());
    }

    [Fact]
    public void LoadingScript_FillsOverItsTime_ThenSwitchesOff()
    {
        var go = new GameObject("loading");
        Image bar = new GameObject("bar").AddComponent<Image>();
        Text text = new GameObject("text").AddComponent<Text>();
        bar.fillAmount = 0f;
        var script = go.AddComponent<LoadingScript>();
        script.LoadingBar = bar;
        script._percent = text;
        EngineLoop.Step(1f / 60f);
        Assert.Equal("2%", text.text);
        // Stops as soon as the script switches its object off; 80 more frames, about 1.3 seconds,
        // are the limit. Text and bar are then back at zero, ready for the next showing.
        for (int i = 0; i < 80 && go.activeSelf; i++)
            EngineLoop.Step(1f / 60f);
        Assert.False(go.activeSelf);
        Assert.Equal("0%", text.text);
        Assert.Equal(0f, bar.fillAmount);
    }
}
