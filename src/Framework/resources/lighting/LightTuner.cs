using Engine;
using Engine.Rendering;
using Tovrell;

/// <summary>Installs a scene's lightmap set and fades the scene light's brightness to a target through a dip.</summary>
/// <remarks>
/// A fade moves the light by <see cref="_speed"/> × frame time once a frame: down until it is below
/// <see cref="_minLight"/>, then toward <see cref="_targetBright"/>, ending exactly on it.
/// </remarks>
public class LightTuner : MonoBehaviour
{
    public string _LightingDataPath = "";
    public float _speed = 10f;
    public int _brightStep;
    public float _minLight;
    public float _targetBright;

    private void Start() => Install(_LightingDataPath);

    /// <summary>Installs the lightmap set at <paramref name="file"/> in place of the installed lightmaps; empty does nothing.</summary>
    /// <exception cref="Exception">"Resources fail": a lightmap texture of the set does not load; nothing is installed.</exception>
    public void OnChange(string file)
    {
        if (!string.IsNullOrEmpty(file))
            Install(file);
    }

    /// <summary>Starts a fade to <paramref name="newBright"/>.</summary>
    public void OnChangeBright(float newBright)
    {
        _targetBright = newBright;
        _brightStep = 1;
    }

    private static void Install(string path)
    {
        Shader.EnableKeyword(ShaderLibrary.PlainLightmapKeyword);
        if (ResourceManager.LoadAsset((path ?? "").ToLowerInvariant(), typeof(LightSettingData)) is not LightSettingData data)
            return;
        var lightmaps = new List<LightmapData>(data.DataList.Count);
        foreach (lightMapInfo info in data.DataList)
        {
            if (string.IsNullOrEmpty(info._file))
                continue;
            string resource = WhatToDo.AssetsPathToResources(info._file);
            if (resource.Length == 0)
                resource = info._file;
            if (ResourceManager.LoadAsset(resource.ToLowerInvariant(), typeof(Texture2D)) is not Texture2D texture || !texture)
                throw new Exception("Resources fail");
            lightmaps.Add(new LightmapData { lightmapColor = texture });
        }
        LightmapSettings.lightmaps = lightmaps.ToArray();
    }

    private void Update()
    {
        if (_brightStep == 0)
            return;
        Light? light = FindObjectOfType<Light>();
        if (!light)
        {
            Debug.LogWarning("LightTuner: no light in the scene to fade; the fade to " + _targetBright + " ends");
            _brightStep = 0;
            return;
        }
        float move = _speed * Time.deltaTime;
        if (_brightStep == 1)
        {
            light!.intensity -= move;
            if (light.intensity < _minLight)
                _brightStep = 2;
            return;
        }
        float left = _targetBright - light!.intensity;
        if (MathF.Abs(left) <= move)
        {
            light.intensity = _targetBright;
            _brightStep = 0;
        }
        else
        {
            light.intensity += MathF.Sign(left) * move;
        }
    }
}
