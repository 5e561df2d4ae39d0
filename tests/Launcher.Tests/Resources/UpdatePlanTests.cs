/*
 * Checks what UpdatePlan.MakeAsync decides for files in a real folder, with a loopback server for
 * the chunk indexes. The usual data is a copy a little above MinRebuildBytes and a new version
 * that differs in one stretch, so most of the copy can be reused. Install lays out one installed
 * state before the plan is made; the test then compares fates, totals and notes, and carries out
 * the deletes to see what is left. The kept-index theory stores an index with an untrue claim, so
 * the planned bytes show whether the copy was read. The last test has the space check refuse.
 */
using Downloader;
using Engine.Chunks;
using Launcher.Tests.Transfer;

namespace Launcher.Tests.Resources;

/// <summary>What the update's plan says of a changed bundle for each installed state, and what its deletes leave.</summary>
public sealed class UpdatePlanTests : TransferTest
{
    private const string Prefix = "/res/AssetBundles/";

    /// <summary>
    /// The state Install sets up on disk, and partly on the server, before the plan is made. The
    /// Verified ones have an entry in the download journal.
    /// </summary>
    public enum Installed
    {
        Nothing,
        VerifiedEarlier,
        VerifiedButChangedSince,
        VerifiedManifestDeletedSince,
        VerifiedManifestCutSince,
        PartOfAnEarlierAttempt,
        CopyWithIndexOnServer,
        CopyWithoutIndexOnServer,
        CopyTooSmall,
        CopyMovedAsideBesideASmallOne,
        SmallCopyMovedAside,
    }

    private string Folder => DataDir + "/AssetBundles/";

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds keep the old content and
    /// the changed stretch apart.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// After the state and whether sizes are known come the fate of big, the fate of its manifest,
    /// the names left in the folder in ordinal order, and whether the request for big clears its
    /// own target. AssetBundles is installed in each state yet appears in no list of names left, as
    /// it is fetched again.
    /// </summary>
    [Theory]
    [InlineData(Installed.Nothing, true, eUpdateFate.Whole, eUpdateFate.Whole, "", true)]
    [InlineData(Installed.VerifiedEarlier, true, eUpdateFate.Keep, eUpdateFate.Keep, "big big.manifest", false)]
    [InlineData(Installed.VerifiedButChangedSince, true, eUpdateFate.Whole, eUpdateFate.Whole, "", true)]
    [InlineData(Installed.VerifiedManifestDeletedSince, true, eUpdateFate.Keep, eUpdateFate.Whole, "big", false)]
    [InlineData(Installed.VerifiedManifestCutSince, true, eUpdateFate.Keep, eUpdateFate.Whole, "big", false)]
    [InlineData(Installed.PartOfAnEarlierAttempt, true, eUpdateFate.Resume, eUpdateFate.Whole, "big.part", true)]
    [InlineData(Installed.CopyWithIndexOnServer, true, eUpdateFate.Rebuild, eUpdateFate.Whole, "big.old", false)]
    [InlineData(Installed.CopyWithIndexOnServer, false, eUpdateFate.Rebuild, eUpdateFate.Whole, "big.old", false)]
    [InlineData(Installed.CopyWithoutIndexOnServer, true, eUpdateFate.Whole, eUpdateFate.Whole, "", true)]
    [InlineData(Installed.CopyTooSmall, true, eUpdateFate.Whole, eUpdateFate.Whole, "", true)]
    [InlineData(Installed.CopyMovedAsideBesideASmallOne, false, eUpdateFate.Rebuild, eUpdateFate.Whole, "big.old", false)]
    [InlineData(Installed.SmallCopyMovedAside, false, eUpdateFate.Whole, eUpdateFate.Whole, "", false)]
    public async Task The_plan_gives_each_installed_state_its_fate_and_its_deletes_leave_only_what_the_walk_uses(Installed state, bool sized, eUpdateFate fate, eUpdateFate manifestFate, string left, bool clearedByItsRequest)
    {
        var old = Random((int)UpdatePlan.MinRebuildBytes + 100_000, 1);
        var now = (byte[])old.Clone();
        // Overwrites bytes 1,000,000 to 1,039,999 and keeps the length. CopyTo throws if the array
        // is too short, so MinRebuildBytes must stay at 940,000 or more for this data.
        Random(40_000, 2).CopyTo(now, 1_000_000);
        var index = ChunkIndex.Compute(new MemoryStream(now));
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(DataDir + "/MD5");
        Install(state, old, now, index);

        // The manifest counts 10 here while Install writes at most 2 bytes of it, so a total taken
        // from the disk instead of this table would show.
        var sizes = new Dictionary<string, long> { ["big"] = now.Length, ["big.manifest"] = 10, ["AssetBundles"] = 3, ["AssetBundles.manifest"] = 10 };
        // A null table stands for a missing sizes file and leaves the total unknown. The callback
        // is the space check, and its null means no objection.
        var inputs = new UpdatePlan.Inputs(["big", "AssetBundles"], new Dictionary<string, string?> { ["big"] = index.Md5 }, sized ? sizes : null,
            Server.Url(Prefix), Folder, _ => null, TimeSpan.FromSeconds(5));
        var plan = await UpdatePlan.MakeAsync(inputs);

        var big = plan.Files.Single(f => f.Name == "big");
        Assert.Equal(fate, big.Fate);
        Assert.Equal(manifestFate, plan.Files.Single(f => f.Name == "big.manifest").Fate);
        Assert.Equal(["big", "big.manifest", "AssetBundles", "AssetBundles.manifest"], plan.Files.Select(f => f.Name));
        // What is fetched is the full list without the kept files, in the same order; a kept
        // bundle can still have its manifest fetched.
        Assert.Equal(plan.Files.Where(f => f.Fate != eUpdateFate.Keep).Select(f => f.Name), plan.ToFetch.Select(f => f.Name));
        // AssetBundles always counts. big counts unless it is kept, so a manifest fetched on its
        // own does not make a bundle.
        Assert.Equal(fate == eUpdateFate.Keep ? 1 : 2, plan.Bundles);

        // Only a rebuild worked out before the start lowers the total, by what the copy gives; without the sizes file there is none.
        var saved = big.RebuildPlan is { } rebuild ? now.Length - rebuild.FetchBytes!.Value : 0;
        // With big kept and its manifest deleted, now.Length is taken off and 10 + 3 + 10 = 23
        // bytes remain.
        var keptBytes = (fate == eUpdateFate.Keep ? sizes["big"] : 0) + (manifestFate == eUpdateFate.Keep ? sizes["big.manifest"] : 0);
        Assert.Equal(sized ? sizes.Values.Sum() - keptBytes - saved : null, plan.TotalBytes);
        // Without sizes the fate is still Rebuild, but the plan carries no worked-out rebuild.
        Assert.Equal(sized && fate == eUpdateFate.Rebuild, big.RebuildPlan != null);
        // A copy large enough is tried, even the one a verified file turned into; without an index it comes whole.
        Assert.Equal(state is Installed.CopyWithoutIndexOnServer or Installed.VerifiedButChangedSince, plan.Notes.Any(n => n.StartsWith("Delta update of big not possible, fetching it whole: ", StringComparison.Ordinal)));

        // A file with nothing but itself to clear is cleared by its own request, so its start waits for no other
        // delete; the walk's worker clears the rest (a copy to move aside or a small one moved aside earlier).
        Assert.Equal(clearedByItsRequest, fate != eUpdateFate.Keep && big.ClearedByItsRequest);
        // Plays the part of the walk: a file cleared by its request loses only its target path,
        // and the others go through ClearOldFiles. Deleting a target that does not exist does
        // nothing, which the state with nothing installed relies on.
        foreach (var file in plan.ToFetch)
        {
            if (file.ClearedByItsRequest)
            {
                File.Delete(file.Path.strLocalPath);
            }
            else
            {
                file.ClearOldFiles();
            }
        }

        Assert.Equal(left, string.Join(" ", Directory.GetFiles(Folder).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)));
        if (fate == eUpdateFate.Rebuild)
        {
            // Compares the content because big.old must be the large copy, unaltered. In the state
            // with a small file beside it, moving that one over the copy would leave the same
            // name.
            Assert.Equal(old, File.ReadAllBytes(big.OldPath));
        }
    }

    /// <summary>
    /// Says which single property of the kept index is off. Size and digest must both fit the
    /// installed copy before the index may replace reading it.
    /// </summary>
    public enum KeptIndex
    {
        None,
        OfTheCopy,
        OfAnotherDigest,
        OfAnotherSize,
    }

    [Theory]
    [InlineData(KeptIndex.None, true)]
    [InlineData(KeptIndex.OfTheCopy, false)]
    [InlineData(KeptIndex.OfAnotherDigest, true)]
    [InlineData(KeptIndex.OfAnotherSize, true)]
    public async Task A_kept_index_of_the_copys_size_and_digest_is_planned_from_without_reading_the_copy_and_a_stale_one_is_not(KeptIndex kept, bool copyRead)
    {
        var old = Random((int)UpdatePlan.MinRebuildBytes + 100_000, 4);
        var now = (byte[])old.Clone();
        Random(40_000, 5).CopyTo(now, 1_000_000);
        var index = ChunkIndex.Compute(new MemoryStream(now));
        // The digest of the installed copy, passed in as InstalledDigests. The stale index carries
        // the new version's digest instead, with the right size.
        var installed = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(old));
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + "big", old);
        // The new version's index is offered in each case, so the cases differ only in how the
        // plan learns what the copy holds.
        Server.Bytes(Prefix + "big.chunks", index.ToBytes());

        // An index that says the copy already holds every chunk of the new version: a plan made from it fetches no
        // range, one made by reading the copy fetches the changed chunks.
        var claims = new ChunkIndex(kept == KeptIndex.OfAnotherSize ? now.Length + 1 : now.Length, kept == KeptIndex.OfAnotherDigest ? index.Md5 : installed,
            kept == KeptIndex.OfAnotherSize ? [.. index.Chunks.SkipLast(1), index.Chunks[^1] with { Length = index.Chunks[^1].Length + 1 }] : index.Chunks);
        // The two versions have equal length, so now.Length is also the copy's size. For the wrong
        // size the last chunk grows by one byte along with the total, which keeps the two in step.
        if (kept != KeptIndex.None)
        {
            KeptChunkIndexes.Write("big", claims);
        }

        var inputs = new UpdatePlan.Inputs(["big", "AssetBundles"], new Dictionary<string, string?> { ["big"] = index.Md5 }, new Dictionary<string, long> { ["big"] = now.Length, ["big.manifest"] = 1, ["AssetBundles"] = 1, ["AssetBundles.manifest"] = 1 },
            Server.Url(Prefix), Folder, _ => null, TimeSpan.FromSeconds(5)) { InstalledDigests = new Dictionary<string, string?> { ["big"] = installed } };

        var rebuild = (await UpdatePlan.MakeAsync(inputs)).Files[0].RebuildPlan!;

        Assert.Equal(copyRead, rebuild.Fetch!.Count > 0);
        // FetchBytes includes the index, so that is taken off to leave the ranges. The expected
        // figure comes from chunking the old copy here, and it is 0 when the untrue index was
        // believed.
        Assert.Equal(copyRead ? ChunkPlan.Bytes(ChunkPlan.Missing(index, ChunkIndex.Compute(new MemoryStream(old)))) : 0, rebuild.FetchBytes - rebuild.IndexBytes);
    }

    [Fact]
    public async Task An_update_the_disk_cannot_hold_is_refused_by_the_plan_before_any_index_is_fetched()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + "big", Random((int)UpdatePlan.MinRebuildBytes, 3));
        // Only big has a size, so the space check is given 5 << 20 = 5,242,880 bytes: the whole
        // download, with nothing taken off for the installed copy. Its text becomes the plan's
        // refusal.
        var inputs = new UpdatePlan.Inputs(["big", "AssetBundles"], new Dictionary<string, string?> { ["big"] = "00" }, new Dictionary<string, long> { ["big"] = 5 << 20 },
            Server.Url(Prefix), Folder, bytes => $"needs {bytes}", TimeSpan.FromSeconds(5));

        var plan = await UpdatePlan.MakeAsync(inputs);

        Assert.Equal($"needs {5 << 20}", plan.Refusal);
        Assert.Empty(plan.ToFetch);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Needs the folder to exist already. Nothing has no case in the switch and gets only the
    /// AssetBundles file written at the end.
    /// </summary>
    private void Install(Installed state, byte[] old, byte[] now, ChunkIndex index)
    {
        var small = new byte[1000];
        switch (state)
        {
            case Installed.VerifiedEarlier:
            case Installed.VerifiedButChangedSince:
            case Installed.VerifiedManifestDeletedSince:
            case Installed.VerifiedManifestCutSince:
                File.WriteAllBytes(Folder + "big", now);
                if (state != Installed.VerifiedManifestDeletedSince)
                {
                    // The journal below records 2 bytes for the manifest, so a single byte makes
                    // it count as cut.
                    File.WriteAllBytes(Folder + "big.manifest", state == Installed.VerifiedManifestCutSince ? [1] : [1, 2]);
                }

                // For VerifiedButChangedSince the recorded length is one short of the file, so the
                // entry no longer fits although the file itself holds the new version.
                DownloadJournal.Write(["big", "AssetBundles"], [
                    new("big", index.Md5, state == Installed.VerifiedButChangedSince ? now.Length - 1 : now.Length),
                    new("big.manifest", "m", 2)]);
                break;
            case Installed.PartOfAnEarlierAttempt:
                // The first 1000 bytes of the new version, as an interrupted download leaves them;
                // the plan resumes from this file, so the deletes must spare it.
                File.WriteAllBytes(Folder + "big.part", now.AsSpan(0, 1000).ToArray());
                break;
            case Installed.CopyWithIndexOnServer:
                File.WriteAllBytes(Folder + "big", old);
                Server.Bytes(Prefix + "big.chunks", index.ToBytes());
                break;
            case Installed.CopyWithoutIndexOnServer:
                File.WriteAllBytes(Folder + "big", old);
                break;
            case Installed.CopyTooSmall:
                File.WriteAllBytes(Folder + "big", small);
                break;
            case Installed.CopyMovedAsideBesideASmallOne:
                File.WriteAllBytes(Folder + "big" + UpdateFile.OldSuffix, old);
                File.WriteAllBytes(Folder + "big", small);
                break;
            case Installed.SmallCopyMovedAside:
                File.WriteAllBytes(Folder + "big" + UpdateFile.OldSuffix, small);
                File.WriteAllBytes(Folder + "big", small);
                break;
        }

        // Every state has the set's manifest bundle of the version before, which is always fetched again.
        File.WriteAllBytes(Folder + "AssetBundles", [7]);
    }
}
