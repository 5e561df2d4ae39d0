using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Amazon.S3;
using Amazon.S3.Model;

namespace ContentTool;

/// <summary>How a publish runs.</summary>
/// <param name="Jobs">requests in flight at once, files and parts together</param>
/// <param name="Force">replace files of a published version whose bytes differ (otherwise refused)</param>
/// <param name="Stage">leave the store's live pointer as it is</param>
/// <param name="PartThreshold">files over this many bytes go up in parts</param>
public sealed record PublishSettings(int Jobs = PublishSettings.DefaultJobs, bool Force = false, bool Stage = false, long PartThreshold = PublishSettings.DefaultPartThreshold)
{
    public const int DefaultJobs = 8;
    public const long DefaultPartThreshold = 64L << 20;
}

/// <summary>
/// Uploads a published folder to an object store in the order its readers need (see <see cref="PublishPlan"/>),
/// skipping what the store already holds with the same bytes, so a run cut short is finished by running it again
/// and an unchanged release sends nothing. Each object carries the Cache-Control and Content-Type that
/// <c>content serve</c> sends for it and our MD5 of its bytes in its metadata.
/// </summary>
public sealed class ContentPublish(IAmazonS3 s3, StoreAddress to, string storeName, PublishedFolder folder, PublishSettings settings)
{
    /// <summary>The metadata member holding the MD5 of the object's bytes, in lower-case hex.</summary>
    public const string Md5Metadata = "md5";

    private readonly ConcurrentDictionary<string, Task<string>> _digests = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _requests = new(settings.Jobs);
    private long _bytesDone;
    private int _filesDone;

    /// <summary>Shown as the work goes on: files done, files to send, bytes done, bytes to send.</summary>
    public Action<int, int, long, long>? Progress { get; init; }

    /// <summary>What a publish did.</summary>
    /// <param name="Uploaded">files sent</param>
    /// <param name="Kept">files the store already held with the same bytes</param>
    /// <param name="Forced">of the files sent, those that replaced a published version's different bytes</param>
    /// <param name="PointerSent">whether the live pointer was sent</param>
    public sealed record Published(int Uploaded, long Bytes, int Kept, IReadOnlyList<string> Forced, bool PointerSent);

    /// <summary>One file and what becomes of it.</summary>
    public sealed record Decision(string Relative, long Size, PublishPlan.Outcome Outcome);

    /// <summary>The files of the store under <paramref name="under"/> (relative to the prefix), by their paths relative to it: one listing request per 1,000 objects.</summary>
    public async Task<Dictionary<string, PublishPlan.Listed>> ListAsync(string under, CancellationToken cancel)
    {
        var listed = new Dictionary<string, PublishPlan.Listed>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = to.Bucket, Prefix = to.Prefix + under, MaxKeys = 1000 };
        while (true)
        {
            var page = await Ask("list", to.Prefix + under, () => s3.ListObjectsV2Async(request, cancel));
            foreach (var o in page.S3Objects ?? [])
            {
                listed[o.Key[to.Prefix.Length..]] = new PublishPlan.Listed(o.Size ?? 0, o.ETag ?? "");
            }

            if (page.IsTruncated != true || page.NextContinuationToken == null)
            {
                return listed;
            }

            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    /// <summary>
    /// What becomes of each of <paramref name="files"/> against the store's <paramref name="listed"/> objects, reading
    /// local files and object metadata only where the listing does not settle it.
    /// </summary>
    public async Task<List<Decision>> DecideAsync(IReadOnlyList<string> files, IReadOnlyDictionary<string, PublishPlan.Listed> listed, CancellationToken cancel)
    {
        var decisions = new Decision[files.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, files.Count), Options(cancel), async (i, ct) =>
        {
            var relative = files[i];
            var size = folder.SizeOf(relative) ?? throw new FileNotFoundException($"{folder.PathOf(relative)}: no such file.");
            var outcome = await PublishPlan.DecideAsync(relative, size, () => DigestOf(relative), listed.GetValueOrDefault(relative), () => StoredDigest(relative, ct));
            decisions[i] = new Decision(relative, size, outcome);
        });
        return [.. decisions];
    }

    /// <summary>
    /// Publishes the whole folder: every version folder with a digest list and, unless staged, the live pointer.
    /// A file of a published version whose bytes differ from the store's stops it before anything is sent, unless forced.
    /// </summary>
    public async Task<Published> PublishAsync(Action<string> warn, CancellationToken cancel)
    {
        var files = PublishPlan.LocalFiles(folder, warn);
        if (settings.Stage)
        {
            files.RemoveAll(f => PublishPlan.StepOf(f) is PublishPlan.Step.Pointer or PublishPlan.Step.PointerSignature);
        }

        var listed = await ListAsync("", cancel);
        if (!settings.Stage)
        {
            CheckPointerTarget(files, listed);
        }

        return await SendAsync(await DecideAsync(files, listed, cancel), listed, warn, cancel);
    }

    /// <summary>Sends what <paramref name="decisions"/> say is missing or changed, step by step; refuses conflicts unless forced.</summary>
    public async Task<Published> SendAsync(IReadOnlyList<Decision> decisions, IReadOnlyDictionary<string, PublishPlan.Listed> listed, Action<string> warn, CancellationToken cancel)
    {
        var conflicts = decisions.Where(d => d.Outcome == PublishPlan.Outcome.Conflict).Select(d => d.Relative).ToList();
        if (conflicts.Count > 0 && !settings.Force)
        {
            throw new StoreException(
                $"{StoreAddress.Scheme}{to.Bucket}/{to.KeyOf(conflicts[0])}: the store holds other bytes for this file of a published version{More(conflicts.Count)}; "
                + "a published version never changes in place (caches and players keep what they have), so build a new version, or give --force; nothing was sent.");
        }

        if (conflicts.Count > 0)
        {
            var some = string.Join(", ", conflicts.Take(3)) + (conflicts.Count > 3 ? ", ..." : "");
            warn($"--force: replacing {conflicts.Count} file{(conflicts.Count == 1 ? "" : "s")} of published versions in place ({some}): "
                + "caches keep serving the old bytes for up to a year (immutable) and players who installed those versions never fetch the new ones.");
        }

        var toSend = decisions.Where(d => d.Outcome != PublishPlan.Outcome.Same).ToList();
        var total = toSend.Sum(d => d.Size);
        if (toSend.Count > 0)
        {
            Progress?.Invoke(0, toSend.Count, 0, total);
        }

        var sizes = toSend.ToDictionary(d => d.Relative, d => d.Size, StringComparer.Ordinal);
        foreach (var step in PublishPlan.Steps(toSend.Select(d => d.Relative)))
        {
            // An unsigned pointer replacing a signed one: its old signature would only fail every check, and goes first.
            if (PublishPlan.StepOf(step[0]) == PublishPlan.Step.Pointer && !sizes.ContainsKey(LiveRelease.SignatureFile)
                && folder.SizeOf(LiveRelease.SignatureFile) == null && listed.ContainsKey(LiveRelease.SignatureFile))
            {
                await Ask("DELETE", to.KeyOf(LiveRelease.SignatureFile), () => s3.DeleteObjectAsync(to.Bucket, to.KeyOf(LiveRelease.SignatureFile), cancel));
            }

            await Parallel.ForEachAsync(step, Options(cancel), async (relative, ct) =>
            {
                await UploadAsync(relative, sizes[relative], ct);
                Progress?.Invoke(Interlocked.Increment(ref _filesDone), toSend.Count, Interlocked.Read(ref _bytesDone), total);
            });
        }

        return new Published(toSend.Count, total, decisions.Count - toSend.Count, conflicts, sizes.ContainsKey(LiveRelease.PointerFile));
    }

    /// <summary>Refuses a live pointer that names a version neither the folder nor the store holds: players would fail on every launch.</summary>
    private void CheckPointerTarget(List<string> files, Dictionary<string, PublishPlan.Listed> listed)
    {
        if (!files.Contains(LiveRelease.PointerFile))
        {
            return;
        }

        var version = LivePointerVersion(folder.Read(LiveRelease.PointerFile)!);
        var list = version + "/" + ContentBuild.DigestListFile;
        if (version == null || (!files.Contains(list) && !listed.ContainsKey(list)))
        {
            throw new StoreException($"{folder.PathOf(LiveRelease.PointerFile)}: names version {version ?? "(none)"}, which neither the folder nor {to} holds (no {list}); nothing was sent.");
        }
    }

    /// <summary>The version a live pointer names; null when it names none or is not a JSON object.</summary>
    public static string? LivePointerVersion(byte[] pointer)
    {
        try
        {
            return Engine.Json.JsonText.ParseObject(System.Text.Encoding.UTF8.GetString(pointer))["version"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private async Task UploadAsync(string relative, long size, CancellationToken cancel)
    {
        var md5 = await DigestOf(relative);
        var key = to.KeyOf(relative);
        if (size > settings.PartThreshold)
        {
            await UploadInPartsAsync(relative, key, size, md5, cancel);
            return;
        }

        var request = new PutObjectRequest
        {
            BucketName = to.Bucket,
            Key = key,
            FilePath = folder.PathOf(relative),
            ContentType = ContentServer.ContentTypeFor(relative),
            MD5Digest = Convert.ToBase64String(Convert.FromHexString(md5)),
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = ContentServer.CacheControlFor(relative);
        request.Metadata[Md5Metadata] = md5;
        await Gated("PUT", key, () => s3.PutObjectAsync(request, cancel), cancel);
        Interlocked.Add(ref _bytesDone, size);
    }

    private async Task UploadInPartsAsync(string relative, string key, long size, string md5, CancellationToken cancel)
    {
        var begin = new InitiateMultipartUploadRequest { BucketName = to.Bucket, Key = key, ContentType = ContentServer.ContentTypeFor(relative) };
        begin.Headers.CacheControl = ContentServer.CacheControlFor(relative);
        begin.Metadata[Md5Metadata] = md5;
        var upload = await Gated(StoreErrorText.MultipartUpload, key, () => s3.InitiateMultipartUploadAsync(begin, cancel), cancel);
        var partSize = PublishPlan.PartSize(size);
        var count = (int)((size + partSize - 1) / partSize);
        try
        {
            var parts = await Task.WhenAll(Enumerable.Range(1, count).Select(number => UploadPartAsync(relative, key, upload.UploadId, number, partSize, size, cancel)));
            var complete = new CompleteMultipartUploadRequest { BucketName = to.Bucket, Key = key, UploadId = upload.UploadId, PartETags = [.. parts] };
            await Gated(StoreErrorText.MultipartUpload, key, () => s3.CompleteMultipartUploadAsync(complete, cancel), cancel);
        }
        catch
        {
            // Parts of an upload never completed still take room in the store until a clean-up rule removes them.
            try
            {
                await s3.AbortMultipartUploadAsync(to.Bucket, key, upload.UploadId, CancellationToken.None);
            }
            catch (Exception ex) when (ex is AmazonS3Exception or HttpRequestException or IOException)
            {
            }

            throw;
        }
    }

    private async Task<PartETag> UploadPartAsync(string relative, string key, string uploadId, int number, long partSize, long size, CancellationToken cancel)
    {
        var offset = (number - 1) * partSize;
        var length = Math.Min(partSize, size - offset);
        await _requests.WaitAsync(cancel);
        try
        {
            // The part's MD5 goes with it, so the store checks what it received; the part is read from the file twice
            // (for its digest, then as it is sent) rather than held, so memory does not grow with the part size.
            var request = new UploadPartRequest
            {
                BucketName = to.Bucket,
                Key = key,
                UploadId = uploadId,
                PartNumber = number,
                FilePath = folder.PathOf(relative),
                FilePosition = offset,
                PartSize = length,
                MD5Digest = Convert.ToBase64String(await PartDigestAsync(relative, offset, length, cancel)),
                UseChunkEncoding = false,
            };
            var answer = await Ask("PUT", $"{key} (part {number})", () => s3.UploadPartAsync(request, cancel));
            Interlocked.Add(ref _bytesDone, length);
            return new PartETag(number, answer.ETag);
        }
        finally
        {
            _requests.Release();
        }
    }

    private async Task<byte[]> PartDigestAsync(string relative, long offset, long length, CancellationToken cancel)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            await using var file = new FileStream(folder.PathOf(relative), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            file.Position = offset;
            while (length > 0)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length)), cancel);
                if (read == 0)
                {
                    throw new IOException($"{folder.PathOf(relative)}: shorter than when the publish began; its upload in parts is given up.");
                }

                md5.AppendData(buffer, 0, read);
                length -= read;
            }

            return md5.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private Task<string> DigestOf(string relative) =>
        _digests.GetOrAdd(relative, r => Task.Run(async () =>
        {
            await using var file = folder.OpenRead(r) ?? throw new FileNotFoundException($"{folder.PathOf(r)}: no such file.");
            return Convert.ToHexStringLower(await MD5.HashDataAsync(file));
        }));

    private async Task<string?> StoredDigest(string relative, CancellationToken cancel)
    {
        var head = await Gated("HEAD", to.KeyOf(relative), () => s3.GetObjectMetadataAsync(to.Bucket, to.KeyOf(relative), cancel), cancel);
        return head.Metadata.Keys.Contains("x-amz-meta-" + Md5Metadata) ? head.Metadata[Md5Metadata] : null;
    }

    private ParallelOptions Options(CancellationToken cancel) => new() { MaxDegreeOfParallelism = settings.Jobs, CancellationToken = cancel };

    private async Task<T> Gated<T>(string operation, string key, Func<Task<T>> call, CancellationToken cancel)
    {
        await _requests.WaitAsync(cancel);
        try
        {
            return await Ask(operation, key, call);
        }
        finally
        {
            _requests.Release();
        }
    }

    private async Task<T> Ask<T>(string operation, string key, Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception ex) when (ex is AmazonS3Exception or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException
            or HttpRequestException or IOException or TaskCanceledException)
        {
            throw new StoreException(StoreErrorText.Of(ex, to, storeName, operation, key));
        }
    }

    private static string More(int count) => count == 1 ? "" : $" (and {count - 1} more such file{(count == 2 ? "" : "s")})";
}
