namespace Downloader;

/// <summary>How a <see cref="BundleUpdate"/> ended.</summary>
public enum eUpdateOutcome
{
    /// <summary>Every file is on disk and checked, and the local list names them.</summary>
    Installed,

    /// <summary>It could not go on: <see cref="UpdateOutcome.Failure"/> says why; nothing the list names was harmed.</summary>
    Failed,

    /// <summary>It asked first (<see cref="BundleUpdate.MayFetch"/> said not yet) and fetched nothing.</summary>
    PutOff,
}

/// <summary>The end of a <see cref="BundleUpdate"/>: what became of it and, for a failure, why, in words a person can act on.</summary>
public sealed record UpdateOutcome(eUpdateOutcome Kind, string? Failure = null, Exception? Error = null)
{
    public static readonly UpdateOutcome Installed = new(eUpdateOutcome.Installed);

    public static readonly UpdateOutcome PutOff = new(eUpdateOutcome.PutOff);

    public static UpdateOutcome Failed(string failure, Exception? error = null) => new(eUpdateOutcome.Failed, failure, error);
}
