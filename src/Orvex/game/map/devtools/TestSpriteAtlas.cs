using EngineCore;

/// <summary>Developer sprite-sheet test: fills its object with one child per sprite of a texture from the "npcs2"
/// content bundle.</summary>
/// <remarks>Main thread only. The bundle is read from the streaming-assets folder when the component is made and
/// unloaded, with everything taken from it, when the component is destroyed.</remarks>
public class TestSpriteAtlas : ScriptComponent
{
    private const string assetBundleName = "npcs2";

#pragma warning disable CS0169 // The atlas callback is part of the component's shape; nothing sets or calls it.
    private Action<SpriteAtlas>? atlasAction;
#pragma warning restore CS0169

    private AssetBundle? assetbundle;

    /// <summary>Loads the bundle file "bundles/npcs2" of the streaming-assets folder.</summary>
    public override void Awake() => assetbundle = AssetBundle.LoadFromFile(Application.StreamingAssetsPath + "/bundles/" + assetBundleName);

    /// <summary>Shows the sprites of the test texture.</summary>
    public override void Start() => AddSprite("Assets/Abs/Textures/Npcs/npc_Stella.png");

    /// <summary>Unloads the bundle and every object loaded from it.</summary>
    public override void OnDestroy()
    {
        assetbundle?.Unload(true);
        assetbundle = null;
    }

    private void AddSprite(string name)
    {
        var bundle = assetbundle ?? throw new InvalidOperationException($"TestSpriteAtlas on {GameObject.Name}: the bundle \"{assetBundleName}\" was not loaded.");
        foreach (var sprite in bundle.LoadAssetWithSubAssets<Sprite>(name))
        {
            var child = new GameObject(sprite.Name);
            child.Transform.SetParent(Transform, keepWorldPosition: false);
            child.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(sprite.Texture, sprite.Rect, sprite.Pivot);
        }
    }
}
