using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Tovrell;
using Object = Engine.Object;

public partial class SceneLoadManager
{
    /// <summary>One item group: the clones of one data asset's entries and what of them is placed.</summary>
    /// <remarks>
    /// An entry is in <see cref="_loadedItem"/> exactly while its object is placed; its <c>_loaded</c> flag is set
    /// from the moment its load is queued until it is queued for unloading, so no entry loads twice at once.
    /// </remarks>
    [Serializable]
    public class BaseItems
    {
        public ItemsType type;
        public float checkDistance;
        public string assetPath = "";
        public GameObject? rootObj;
        public string tag = "";
        public bool _dynamicFileInit;
        public List<SceneBaseInfo> _loadItem = new();
        public List<SceneBaseInfo> _waitLoadItem = new();
        public List<SceneBaseInfo> _loadedItem = new();
        public List<SceneBaseInfo> _waitUnloadItem = new();

        [NonSerialized] private SceneLoadManager? _owner;
        [NonSerialized] private bool _badDistanceReported;
        [NonSerialized] private Vector2[] _groundOf = [];
        [NonSerialized] private Rect[] _rectOf = [];

        /// <summary>Clones the entries of the group's data asset; a group of unknown type or without its asset stays idle.</summary>
        internal void ReadDynamicFile(SceneLoadManager owner)
        {
            if (_dynamicFileInit)
                return;
            _owner = owner;
            switch (type)
            {
                case ItemsType.scene:
                    if (Load<SceneAreaData>("load scene dynamic file failed : ") is { } areas)
                        foreach (SceneAreaInfo info in areas.DataList) _loadItem.Add(SceneAreaInfo.Clone(info));
                    else return;
                    break;
                case ItemsType.npc:
                    if (Load<SceneNpcData>("load npc dynamic file failed : ") is { } npcs)
                        foreach (SceneNpcInfo info in npcs.DataList) _loadItem.Add(SceneNpcInfo.Clone(info));
                    else return;
                    break;
                case ItemsType.articles:
                    if (Load<SceneArticlesData>("load articles dynamic file failed : ") is { } articles)
                        foreach (SceneArticlesInfo info in articles.DataList) _loadItem.Add(SceneArticlesInfo.Clone(info));
                    else return;
                    break;
                default:
                    Debug.LogError("unknow type");
                    return;
            }
            _dynamicFileInit = true;
        }

        // A missing asset leaves this group idle; the groups after it still read theirs.
        private T? Load<T>(string failure) where T : DataAsset
        {
            if (ResourceManager.LoadAsset(assetPath, typeof(T)) is T data)
                return data;
            Debug.LogError(failure + assetPath);
            return null;
        }

        internal void CheckDynamicInfo(Vector3 playerPos, float defaultCheckDistance, float offset)
        {
            if (!_dynamicFileInit)
                return;
            if (checkDistance == 0f)
                checkDistance = defaultCheckDistance;
            if (!(checkDistance >= 0f) || !(offset >= 0f))
            {
                if (!_badDistanceReported)
                    Debug.LogError("scene streaming group \"" + assetPath + "\" has a bad distance (check " + checkDistance + ", offset " + offset + "); it stays idle");
                _badDistanceReported = true;
                return;
            }
            Select(new Vector2(playerPos.x, playerPos.z), checkDistance - offset, checkDistance + offset);
            Unload();
            Load();
        }

        private void Select(Vector2 ground, float loadInside, float unloadOutside)
        {
            // Steady state is a scan in which nothing comes near: it reads only the packed ground shapes, and
            // touches an entry object only for the few that are near enough to load.
            ReadOnlySpan<SceneBaseInfo> items = CollectionsMarshal.AsSpan(_loadItem);
            if (_groundOf.Length != items.Length)
                PackGround(items);
            bool areas = type == ItemsType.scene;
            int i = -1;
            while ((i = areas ? NextNear(_rectOf, i + 1, ground, loadInside) : NextNear(_groundOf, i + 1, ground, loadInside)) >= 0)
            {
                SceneBaseInfo entry = items[i];
                if (!entry._loaded)
                {
                    entry._loaded = true;
                    _waitLoadItem.Add(entry);
                }
            }
            items = CollectionsMarshal.AsSpan(_loadedItem);
            for (i = 0; i < items.Length; i++)
            {
                SceneBaseInfo entry = items[i];
                if (entry._loaded && (areas ? AreaDistance(entry, ground) : PointDistance(entry, ground)) > unloadOutside)
                {
                    entry._loaded = false;
                    _waitUnloadItem.Add(entry);
                }
            }
        }

        private static float AreaDistance(SceneBaseInfo entry, Vector2 ground) =>
            HolletMath.DistancePointToRectangle(ground, ((SceneAreaInfo)entry)._area);

        private static float PointDistance(SceneBaseInfo entry, Vector2 ground) =>
            HolletMath.DistancePointToPoint(ground, new Vector2(entry._pos.x, entry._pos.z));

        // The scans run every frame the player moves. They are compiled fully at once and never inlined: while
        // tiered compilation profiled them (inlined or not) they ran several times slower for seconds. Apart from the
        // rest of the selection, their loop keeps everything it reads in registers.

        /// <summary>The first index from <paramref name="from"/> on whose point is nearer than <paramref name="inside"/>, or -1.</summary>
        [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
        private static int NextNear(Vector2[] points, int from, Vector2 ground, float inside)
        {
            for (int i = from; i < points.Length; i++)
                if (HolletMath.DistancePointToPoint(ground, points[i]) < inside)
                    return i;
            return -1;
        }

        /// <summary>The first index from <paramref name="from"/> on whose rectangle is nearer than <paramref name="inside"/>, or -1.</summary>
        [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
        private static int NextNear(Rect[] rects, int from, Vector2 ground, float inside)
        {
            for (int i = from; i < rects.Length; i++)
                if (HolletMath.DistancePointToRectangle(ground, rects[i]) < inside)
                    return i;
            return -1;
        }

        // The entries' ground shapes side by side, in entry order: the placements are fixed once the data is read.
        private void PackGround(ReadOnlySpan<SceneBaseInfo> items)
        {
            _groundOf = new Vector2[items.Length];
            _rectOf = type == ItemsType.scene ? new Rect[items.Length] : [];
            for (int i = 0; i < items.Length; i++)
            {
                _groundOf[i] = new Vector2(items[i]._pos.x, items[i]._pos.z);
                if (items[i] is SceneAreaInfo area)
                    _rectOf[i] = area._area;
            }
        }

        private void Unload()
        {
            for (int i = _waitUnloadItem.Count - 1; i >= 0; i--)
            {
                SceneBaseInfo entry = _waitUnloadItem[i];
                // The entry's own object: another entry of the same name, or an unrelated object, stays.
                if (entry._instance)
                    Object.Destroy(entry._instance!);
                entry._instance = null;
                _loadedItem.Remove(entry);
                _waitUnloadItem.RemoveAt(i);
            }
        }

        private void Load()
        {
            if (_waitLoadItem.Count == 0)
                return;
            if (!rootObj)
            {
                // Nothing could be placed; the entries stay unloaded so that they load once a root is set.
                Debug.LogError("plz set root obj");
                foreach (SceneBaseInfo entry in _waitLoadItem) entry._loaded = false;
                _waitLoadItem.Clear();
                return;
            }
            for (int i = _waitLoadItem.Count - 1; i >= 0; i--)
            {
                SceneBaseInfo entry = _waitLoadItem[i];
                ResourceManager.LoadAssetAsync(entry._file, typeof(GameObject), asset => OnLoaded(entry, asset));
                _waitLoadItem.RemoveAt(i);
            }
        }

        private void OnLoaded(SceneBaseInfo entry, Object? asset)
        {
            if (!_owner || !rootObj)
            {
                // The scene went on without this group: place nothing, and let a later check load it again.
                entry._loaded = false;
                return;
            }
            if (asset is not GameObject template || !template)
                throw new Exception("file:" + entry._file + " cannot be loaded");
            GameObject go = Object.Instantiate(template, entry._pos, Quaternion.Euler(entry._rot), rootObj!.transform);
            go.transform.localScale = entry._scale;
            go.name = entry._name;
            switch (type)
            {
                case ItemsType.scene:
                    go.isStatic = true;
                    SetTag(go);
                    StaticBatchingUtility.Combine(go); // this area alone: re-batching the whole root grows with every area
                    break;
                case ItemsType.npc:
                    go.transform.position = entry._pos;
                    go.transform.eulerAngles = entry._rot;
                    go.AddComponent<SceneNpcComponent>();
                    SetTag(go);
                    break;
                default:
                    go.transform.position = entry._pos;
                    go.transform.eulerAngles = entry._rot;
                    SetTag(go);
                    break;
            }
            entry._instance = go;
            _loadedItem.Add(entry);
        }

        private void SetTag(GameObject go)
        {
            if (!string.IsNullOrEmpty(tag))
                go.tag = tag;
        }
    }
}
