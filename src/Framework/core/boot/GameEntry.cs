using System.Globalization;
using Engine;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// The after-scene-load hook and the enter-game callback: the screen-size rule for weak GPUs, then the Lua
/// environment and its entry chunk when the boot screen hands over.
/// </summary>
public static class GameEntry
{
    /// <summary>The folder of Lua modules in the virtual file system.</summary>
    public const string LUA_PATH = "assets/game/lua/";

    private const string WeakGpuFamily = "Adreno";
    private const int WeakGpuLastModel = 306;
    private const float WeakGpuScreenScale = 0.8f;

    [ProcessCache] // cached delegate of a static method
    private static Action? s_enterGame;
    [ProcessCache] // cached delegate of a static method
    private static LuaLoader? s_scriptLoader;

    /// <summary>The enter-game callback; the same delegate object every time, so every registration hands over the same one.</summary>
    public static Action EnterGameCallback => s_enterGame ??= OnBeforeEnterGame;

    /// <summary>The script loader; the same delegate object every time.</summary>
    public static LuaLoader ScriptLoader => s_scriptLoader ??= LoadScript;

    /// <summary>Runs once per launch after the first scene has loaded (a restart does not run it again).</summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void InitializeOnLoad()
    {
        if (IsWeakGpu(SystemInfo.graphicsDeviceName))
        {
            // Products in single precision, truncated toward zero: a 1081-pixel width gives 864.
            int width = (int)(Screen.width * WeakGpuScreenScale);
            int height = (int)(Screen.height * WeakGpuScreenScale);
            if (width > 0 && height > 0) Screen.SetResolution(width, height, true);
        }
        DefaultStartup.onBeforeEnterGame = EnterGameCallback;
    }

    /// <summary>
    /// Whether the GPU gets the reduced screen: its name contains "Adreno" (exact case) and its last
    /// blank-separated word is a whole number of 306 or less.
    /// </summary>
    public static bool IsWeakGpu(string? deviceName)
    {
        if (deviceName is null || !deviceName.Contains(WeakGpuFamily, StringComparison.Ordinal)) return false;
        string last = deviceName[(deviceName.LastIndexOf(' ') + 1)..];
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out int model) && model <= WeakGpuLastModel;
    }

    /// <summary>
    /// The enter-game callback: creates the Lua environment, adds the script loader and runs
    /// <c>require("init")</c>. A Lua error of the entry chunk leaves as an exception, so the boot screen
    /// does not go on to the start scene.
    /// </summary>
    public static void OnBeforeEnterGame()
    {
        LuaManager.Initialize();
        LuaManager.AddLoader(ScriptLoader);
        LuaManager.LuaEnv!.DoString("require(\"init\")", "chunk");
    }

    /// <summary>
    /// The path a module name stands for: "." becomes "/", lower case, ".txt" added, under <see cref="LUA_PATH"/>;
    /// a name starting with "@" is a path from the archive root instead. No name can climb out of its folder,
    /// since every dot becomes a separator.
    /// </summary>
    public static string ResolveScriptPath(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        return moduleName.StartsWith('@') ? ToScriptPath(moduleName.AsSpan(1)) : LUA_PATH + ToScriptPath(moduleName);
    }

    /// <summary>
    /// The script loader: rewrites <paramref name="moduleName"/> to the script's path and returns its bytes as
    /// stored, or null when the archives (or, in asset debug mode, the debug server and its cache) do not have it
    /// (the environment then asks its next loader).
    /// </summary>
    public static byte[]? LoadScript(ref string moduleName)
    {
        string path = ResolveScriptPath(moduleName);
        moduleName = path;
        if (ResourceDebugHelper.DebugAssets) return LoadDebugScript(path);
        if (ResourceManager.LoadAsset(path, typeof(TextAsset)) is not TextAsset script) return null;
        ResourceManager.UnloadSyncLoadedBundle(path);
        return script.bytes;
    }

    // A script the debug server lacks (and never sent before), or a refused path, is not this loader's: null lets
    // the environment ask its next loader instead of failing the require.
    private static byte[]? LoadDebugScript(string path)
    {
        string? local = ResourceDebugHelper.SyncAssets(path);
        return local is not null && File.Exists(local) ? File.ReadAllBytes(local) : null;
    }

    private static string ToScriptPath(ReadOnlySpan<char> name) => name.ToString().Replace('.', '/').ToLowerInvariant() + ".txt";
}
