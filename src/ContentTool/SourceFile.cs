namespace ContentTool;

/// <summary>One input file: its file name (no folder) and its bytes.</summary>
public sealed record SourceFile(string FileName, byte[] Bytes);
