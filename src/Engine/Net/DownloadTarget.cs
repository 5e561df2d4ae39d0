namespace Engine.Net;

/// <summary>
/// Where a streamed request writes a successful body instead of handing fragments over, and how the file is put in
/// place: the worker creates it at the first byte (or empty at the end) and closes it before the end is delivered.
/// </summary>
/// <param name="Path">the file the body is written to</param>
public sealed record DownloadTarget(string Path)
{
    /// <summary>
    /// Bytes an earlier attempt of the same URL left in the file are kept and only the rest is asked for (Range, with
    /// If-Range naming the ETag or Last-Modified its answer carried, recorded in <see cref="ResumeRecordPath"/>). An
    /// answer with the whole body (a server that ignores Range, or a changed file) replaces them, and so does a fresh
    /// request when the server refuses the range (416) or sends another file's part.
    /// </summary>
    public bool Resume { get; init; }

    /// <summary>
    /// A file the body replaces, deleted by the worker before the request is sent, so a download never leaves an older
    /// file under that name and the main thread never waits on the delete.
    /// </summary>
    public string? Replaces { get; init; }

    /// <summary>Where the worker renames the file once the whole body is in it and, when <see cref="ExpectedMd5"/> is set, matches it.</summary>
    public string? CommitTo { get; init; }

    /// <summary>The MD5 (hex) the whole file must have to be kept and committed; a file with another is deleted (<see cref="HttpStreamResponse.DigestMismatch"/>).</summary>
    public string? ExpectedMd5 { get; init; }

    /// <summary>Free space every write must leave on the file's disk; one that would leave less ends the request.</summary>
    public long MinFreeBytes { get; init; }

    /// <summary>A body announcing more than this (with the bytes a continued file kept) is not written: the caller sees the length and refuses it.</summary>
    public long MaxAnnouncedBytes { get; init; } = long.MaxValue;

    /// <summary>The validator record kept beside a target file while it is incomplete.</summary>
    public static string ResumeRecordPath(string targetFile) => targetFile + ".json";

    /// <summary>
    /// The bytes of <paramref name="targetFile"/> a resuming request of <paramref name="url"/> would ask to continue
    /// from, 0 when it would start afresh; reads only. Whether the server agrees is known from its answer.
    /// </summary>
    public static long ResumableBytes(string targetFile, Uri url) => ResumePoint.Continuable(targetFile, url)?.Offset ?? 0;

    /// <summary>Whether the body's digest is needed to decide the file's fate.</summary>
    internal bool NeedsDigest => ExpectedMd5 != null;

    /// <summary>Whether anything is done with the whole file once it is written.</summary>
    internal bool Commits => CommitTo != null || ExpectedMd5 != null;
}
