namespace Engine.Bundles;

/// <summary>One group: its name, when it is needed, and the names of its bundles in order.</summary>
public sealed record BundleGroup(string Name, GroupWhen When, IReadOnlyList<string> Bundles);
