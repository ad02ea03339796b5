/// <summary>A layer id carried in scene data.</summary>
[Serializable]
public class LayerEventSetting
{
    /// <summary>The layer id; negative means none.</summary>
    public int layerID;

    /// <summary><see cref="layerID"/> when it is 0 or more, else -1.</summary>
    public int GetLayerID() => layerID >= 0 ? layerID : -1;
}
