/*
 * Fills a new Lua environment with the host types, delegate types and extension methods that
 * scripts may use. The two type lists at the top are fixed arrays, while LuaCallHost and
 * HostCallLua are lazy sequences that join them with the lists of the per-area config classes and
 * are walked afresh by whoever enumerates them. LuaManager.Initialize passes its new environment
 * to Register, which hands over both sequences, then the extension classes, and finally runs a
 * small Lua chunk that replaces print and puts two empty profiler functions on the CS table. A
 * class or delegate type that scripts newly need has to be added to one of these lists.
 */
using Engine;
using GameAssembly;

namespace Tovrell;

/// <summary>
/// Everything the Lua environment exposes: the framework's Lua-exported classes, the bridge lists, the
/// engine types scripts work with, and the delegate types Lua functions become. Only these are reachable
/// from scripts (under <c>CS</c>, by namespace).
/// </summary>
internal static class LuaExports
{
    /// <summary>Framework classes offered to Lua beside the bridge lists.</summary>
    public static readonly IReadOnlyList<Type> FrameworkTypes =
    [
        typeof(AppConfig), typeof(AppConfigManager), typeof(ClientConfig), typeof(GameLuaExtension), typeof(Logger),
        typeof(LuaManager), typeof(LuaBehaviour), typeof(LuaExtendBehaviour), typeof(LuaExtension), typeof(Variable),
        typeof(Startup), typeof(ResourceManager), typeof(LoadAssetOperation), typeof(LoadLevelOperation), typeof(SDKProxyManager),
        typeof(TouchGesture), typeof(BaseFinger), typeof(TouchGestureType), typeof(InputManager), typeof(VirtualAxis), typeof(VirtualButton),
        typeof(ControlBase), typeof(Joystick), typeof(BattleCameraControl), typeof(BattleCameraCfg), typeof(InteractiveItem),
        typeof(RichText), typeof(RichText.IconInfo), typeof(RichText.UnderlineInfo), typeof(TextAdaption), typeof(TextShow), typeof(TextVertical),
        typeof(LoopScrollRect), typeof(LoopHorizontalScrollRect), typeof(LoopVerticalScrollRect),
        typeof(LoopPageScrollRect), typeof(LoopPageCell), typeof(LoopSectionTableView),
        typeof(DressupSystem), typeof(Role), typeof(MeshElement), typeof(TexElement),
        typeof(ModelUtil), typeof(SkeletonManifest), // the dress-up scene switches its avatar's optimisation
        typeof(Tester), typeof(UIMediaPlayer), typeof(WebviewBehaviour), typeof(ADBanner),
        typeof(Brantools.DistanceSensorMgr), typeof(Brantools.StepMgr), typeof(Brantools.WeatherTool), typeof(Brantools.WeatherTool.WeatherInfo),
        typeof(ImagePicker), typeof(Batterylevel), typeof(Atlas),
        typeof(RoleCharacter), typeof(RoleCharacter.Ground), typeof(SceneRoleAni), typeof(SceneRoleType), typeof(Transport),
        typeof(TweenBase), typeof(TweenWeaponTrailController), // the Effects page stops a trail
        typeof(AudioManager), typeof(Voice), typeof(RigMouthController), typeof(AudioVoiceData),
    ];

    /// <summary>Engine types the scripts use directly.</summary>
    public static readonly IReadOnlyList<Type> EngineTypes =
    [
        typeof(Engine.Object), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour),
        typeof(Transform), typeof(Camera), typeof(Light), typeof(TextAsset), typeof(Resources), typeof(Time), typeof(Debug), typeof(Mathf), typeof(LayerMask),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect), typeof(Font),
        typeof(Engine.AI.NavMeshAgent),
        typeof(Engine.UI.Canvas), typeof(Engine.UI.RectTransform), typeof(Engine.UI.Graphic), typeof(Engine.UI.Text),
        typeof(Coroutine), typeof(YieldInstruction), typeof(WaitForSeconds), typeof(WaitForEndOfFrame), typeof(AsyncOperation),
        typeof(Engine.Animation.Animator), typeof(Engine.Animation.AnimatorStateInfo), typeof(Engine.Animation.Animation),
        typeof(Engine.Animation.AnimationClip), typeof(Engine.Animation.RuntimeAnimatorController), typeof(AnimatorController),
        typeof(Engine.Animation.AnimatorOverrideController), typeof(Engine.Animation.AnimationCurve), typeof(Engine.Animation.Keyframe),
        typeof(AudioClip), typeof(Engine.Audio.AudioSource), typeof(Engine.Audio.AudioListener), typeof(Engine.Audio.FFTWindow),
        typeof(Renderer), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(Mesh), typeof(Material),
        typeof(Engine.Physics.Physics), typeof(Engine.Physics.Collider), typeof(Engine.Physics.BoxCollider), typeof(Engine.Physics.SphereCollider),
        typeof(Engine.Physics.CapsuleCollider), typeof(Engine.Physics.MeshCollider), typeof(Engine.Physics.CharacterController),
        typeof(Engine.Physics.Rigidbody), typeof(Engine.Physics.RaycastHit), typeof(Engine.Physics.CollisionFlags),
        typeof(Engine.Physics.QueryTriggerInteraction),
        typeof(Input), typeof(KeyCode), typeof(Texture), typeof(Engine.Texture2D), typeof(Engine.UI.RawImage), typeof(Engine.UI.Image), typeof(RenderTexture),
        typeof(ObjectPool), typeof(ObjectPools), typeof(EventDelegate), typeof(Tweens), typeof(Tween), typeof(FloatTween),
        typeof(PathTween), typeof(LookAtTween), typeof(TweenSequence), typeof(Ease), typeof(GifDecoder), typeof(GifImage), typeof(GifFrame),
        typeof(WebCamTexture), typeof(WebCamDevice), typeof(Gyroscope), typeof(Handheld),
        typeof(Engine.Android.Permission), typeof(Engine.Android.PermissionCallbacks),
        typeof(ParticleSystem), typeof(ParticleSystem.MainModule), typeof(ParticleSystem.EmissionModule), // the field pad's effect
        typeof(Sprite), typeof(LineRenderer), typeof(Engine.UI.Dropdown), typeof(Engine.UI.Dropdown.OptionData), typeof(Engine.UI.Dropdown.DropdownEvent), typeof(Engine.UI.Toggle),
        typeof(Engine.UI.ToggleGroup), typeof(DeviceOrientation), typeof(Engine.EventSystems.EventSystem),
        typeof(PlayerPrefs), typeof(Screen), typeof(Engine.UI.TextAnchor), typeof(Engine.UI.Button), typeof(Engine.UI.Button.ButtonClickedEvent),
        typeof(Engine.UI.Toggle.ToggleEvent),
        typeof(Engine.UI.UIEvent),
        typeof(Dictionary<string, string>), // the worn outfit and texture maps that dress-up scripts read
        typeof(Engine.Video.VideoPlayer), typeof(Engine.UI.WebView), typeof(Engine.Networking.Ping),
    ];

    /// <summary>Every list of host classes Lua may call.</summary>
    public static IEnumerable<Type> LuaCallHost =>
        FrameworkTypes.Concat(SceneLuaConfig.LuaCallHost).Concat(ComponentLuaConfig.LuaCallHost).Concat(DressupLuaConfig.LuaCallHost)
            .Concat(InputLuaConfig.LuaCallHost).Concat(UtilLuaConfig.LuaCallHost).Concat(AudioLuaConfig.LuaCallHost).Concat(WidgetLuaConfig.LuaCallHost)
            .Concat(EngineTypes);

    /// <summary>Every list of delegate types Lua functions may become.</summary>
    public static IEnumerable<Type> HostCallLua =>
        SceneLuaConfig.HostCallLua.Concat(ComponentLuaConfig.HostCallLua).Concat(InputLuaConfig.HostCallLua).Concat(WidgetLuaConfig.HostCallLua)
            .Append(typeof(Action))
            .Append(typeof(Func<float>)).Append(typeof(Action<float>)).Append(typeof(Action<bool>)).Append(typeof(Action<string>)).Append(typeof(EventDelegate.Callback))
            .Append(typeof(RichText.LoadIconDelegate)).Append(typeof(RichText.OnClickedDelegate)).Append(typeof(Action<string, string>))
            .Append(typeof(LoopScrollRect.CellSpawnDelegate)).Append(typeof(LoopScrollRect.CellDespawnDelegate))
            .Append(typeof(LoopScrollRect.CellPrefabDelegate))
            .Append(typeof(LoopPageCell.CellSpawnDelegate)).Append(typeof(LoopPageCell.CellDespawnDelegate)).Append(typeof(Action<LoopPageCell>))
            .Append(typeof(LoopSectionTableView.ClickSectionDelegate)).Append(typeof(LoopSectionTableView.ClickSectionCellDelegate))
            .Append(typeof(LoopSectionTableView.TCellSpawnDelegate)).Append(typeof(LoopSectionTableView.TCellDespawnDelegate)).Append(typeof(UIMediaPlayer.MedioPlayerEventDelegate))
            .Append(typeof(AudioManager.OnBGMComplete));

    /// <summary>
    /// Works on the environment it is given and keeps no state of its own, so it has to run again
    /// for each new environment, for example after LuaManager.Deinitialize followed by Initialize.
    /// Initialize calls it before storing the environment in its field and before creating the
    /// manager object. An exception thrown from here therefore leaves LuaManager.LuaEnv null and no
    /// object behind, and the next Initialize starts again from the beginning instead of returning
    /// early.
    /// </summary>
    public static void Register(LuaEnvEx env)
    {
        // The sequence yields the framework classes first, then the area lists, and the engine
        // types last. Concat does not remove duplicates, so a type named in two lists is handed
        // over twice. An area list may be empty: the scene list adds 0 types here, the utility
        // list 3 and the widget list 9.
        env.RegisterTypes(LuaCallHost);
        // Each closed generic delegate is a type of its own and needs its own entry: Action<float>
        // and Action<bool> are appended in HostCallLua, while Action<int> comes only from the
        // widget list among those shown here. The plain Action entry covers the callback parameter
        // of LuaExtension.YieldAndCallback and the handlers that scripts add to LuaManager.update.
        // A host method that takes a new delegate type needs that type listed as well as its own
        // class.
        env.RegisterDelegateTypes(HostCallLua);
        // LuaExtension is also in FrameworkTypes, and the two registrations serve different calls.
        // This one lets scripts write its methods with a "this" parameter as members of the
        // object, as in obj:IsNull() or component:YieldAndCallback(wait, fn). LoadFileFromVFS has
        // no such parameter, so scripts reach it as a static function through the class under CS,
        // which depends on the entry in the list.
        env.RegisterExtensionClass(typeof(LuaExtension));
        // The same pairing holds for GameLuaExtension: the entry in FrameworkTypes exposes the
        // class, and this call offers its extension methods on the objects they extend. Removing
        // either one leaves the other form of call in place, so a change to one should be checked
        // against scripts that use the other.
        env.RegisterExtensionClass(typeof(GameLuaExtension));
        // Scripts write nothing through print, and the profiler hooks cost nothing: both are kept as
        // functions so that scripts may call them freely.
        env.DoString("""
            print = function(...) end
            local host = CS
            host.begin_sample = function(name) end
            host.end_sample = function() end
            """, "=host");
    }
}
