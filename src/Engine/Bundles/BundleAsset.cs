namespace Engine.Bundles;

/// <summary>One asset as it goes into a bundle: its name, its kind and its bytes.</summary>
public sealed record BundleAsset(string Name, AssetKind Kind, byte[] Bytes);
