namespace Engine.Bundles;

/// <summary>What an asset of a bundle holds; the index records it under the names "text", "image", "template".</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, handed out as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>PNG bytes, handed out as an <see cref="ImageAsset"/>; decoding is the renderer's job.</summary>
    Image,

    /// <summary>A scene-object tree as JSON, handed out as a <see cref="SceneTemplate"/>.</summary>
    Template,
}
