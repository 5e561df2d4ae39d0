/*
 * Tests how the launch takes the game logic out of the dll bundle, checks it against the server's
 * digest, loads it and calls its entry point, Logic.LogicMain.LoginMainInitial. A case writes a
 * bundle to the data folder and calls Launch, which raises LoadAssetBundle and steps the world
 * past the logic host's frame. The constructor's recorders put steps, SDK messages and the logic's
 * own log line into one list, so that their relative order can be asserted, and launch failures
 * into another. Some cases raise AppDomainInital themselves, to repeat the step or to take the
 * development path that needs no bundle.
 */
using Downloader;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using Launcher.Tests.Resources;
using Platform.And;
using static Launcher.Tests.Resources.BundleFixture;

namespace Launcher.Tests.LogicHost;

public sealed class AppDomainMgrTests : BundleTest
{
    /// <summary>
    /// Steps, SDK messages and the logic's start line, in the order they happened.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// Step holds the step a retry would start from, not the one that failed: a failure at
    /// AppDomainInital is recorded here with CompareMd5Config, or with None when no retry is
    /// offered.
    /// </summary>
    private readonly List<(eGameStep Step, string Cause)> _failures = [];

    public AppDomainMgrTests()
    {
        // The recorders are added before Main exists. Delegates run in the order they were added,
        // so a step is noted before anything Main hooks up can react to it and raise the next one;
        // the other way round, nested steps would be listed backwards.
        Log.AddSink(new EventSink(_events, "Logic: started"));
        ActionMain.OnChangeGameStep += step => _events.Add("step " + step);
        SdkPFAction.OnHandleSDK += (code, message) => _events.Add(message);
        ActionMain.OnLaunchFailed += (step, cause) => _failures.Add((step, cause));
        new SceneObject("Main").AddComponent<Main>();
        Frames();
    }

    /// <summary>Runs the launch from LoadAssetBundle with the given server list through the logic host's frame.</summary>
    private void Launch(params (string Key, string Value)[] serverList)
    {
        ServerList(serverList);
        // The null-forgiving call relies on the constructor's recorder, which keeps the hub from
        // being empty.
        ActionMain.OnChangeGameStep!(eGameStep.LoadAssetBundle);
        Frames();
        // The bundle is read off the frame, so the reads are completed here before the two frames
        // that carry the launch on to the logic host.
        FinishFileLoads();
        Frames(2);
    }

    /// <summary>
    /// Returns the bytes of the bundle as written, which the cases hash for the server list.
    /// </summary>
    private byte[] WriteDll(params BundleAsset[] assets) => WriteBundle(DataDir, "dll", assets);

    private static BundleAsset Logic(byte[] bytes) => new("Logic", AssetKind.Text, bytes);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_matching_dll_gives_one_entry_call_then_GamingLoop_then_one_result_report(bool upperCaseDigest)
    {
        // The digest covers the whole bundle file, not the Logic asset inside it. The upper-case
        // variant must match too, as hex digits mean the same in either case.
        var digest = Md5(WriteDll(Logic(SampleLogicBytes())));

        Launch(("dll", upperCaseDigest ? digest.ToUpperInvariant() : digest));

        Assert.Equal(
        [
            "step LoadAssetBundle",
            "{\"ACTION\":\"hotupdate_result\",\"CLASSFIELD\":\"ok\"}",
            "step AppDomainInital",
            "{\"ACTION\":\"game_init\"}",
            "Logic: started",
            "step GamingLoop",
            "{\"ACTION\":\"game_init_result\",\"CLASSFIELD\":\"ok\"}",
        ], _events);
        Assert.Empty(_failures);
        // The logic's reference to Launcher.Core must resolve to the assembly that holds TimerMgr
        // here; a second copy would have types and statics of its own, and the logic would talk to
        // other hubs than the host.
        Assert.Same(typeof(TimerMgr).Assembly, AppDomainMgr.Instance.LogicAssembly!.GetReferencedAssemblies()
            .Select(n => System.Reflection.Assembly.Load(n)).Single(a => a.GetName().Name == "Launcher.Core"));
    }

    /// <summary>A library no context has loaded and none could find, and a logic whose entry point calls into it.</summary>
    private static (byte[] Library, byte[] Logic) LogicWithItsOwnLibrary()
    {
        // Emitted in memory and never saved to disk, so no probing by file name can find
        // Logic.Extras; the bundle is its only source.
        var library = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName("Logic.Extras"), typeof(object).Assembly);
        // Public, abstract and sealed together are what C# emits for a public static class.
        var extras = library.DefineDynamicModule("Logic.Extras").DefineType("Logic.Extras.Greeter", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Abstract | System.Reflection.TypeAttributes.Sealed);
        var hello = extras.DefineMethod("Hello", System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = hello.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldstr, "Logic: started, with its library");
        il.Emit(System.Reflection.Emit.OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info))!);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        extras.CreateType();

        var logic = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName("Logic"), typeof(object).Assembly);
        var main = logic.DefineDynamicModule("Logic").DefineType("Logic.LogicMain", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Abstract | System.Reflection.TypeAttributes.Sealed);
        il = main.DefineMethod("LoginMainInitial", System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        // The method called belongs to the other builder, so the saved Logic carries an assembly
        // reference to Logic.Extras, which is resolved only when this call is needed.
        il.Emit(System.Reflection.Emit.OpCodes.Call, hello);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        main.CreateType();

        static byte[] Saved(System.Reflection.Emit.PersistedAssemblyBuilder assembly)
        {
            using var bytes = new MemoryStream();
            assembly.Save(bytes);
            return bytes.ToArray();
        }

        return (Saved(library), Saved(logic));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_library_the_dll_bundle_carries_beside_the_logic_is_loaded_when_the_logic_needs_it(bool carried)
    {
        var (library, logic) = LogicWithItsOwnLibrary();
        // The asset is called Extras while the assembly in it is Logic.Extras, so the library
        // cannot be found by taking the asset's name for the assembly's.
        BundleAsset[] assets = carried ? [Logic(logic), new("Extras", AssetKind.Text, library)] : [Logic(logic)];
        Launch(("dll", Md5(WriteDll(assets))));

        if (carried)
        {
            Assert.Contains("Logic: started, with its library", _events);
            Assert.Contains("step GamingLoop", _events);
            Assert.Empty(_failures);
        }
        else
        {
            // What content build refuses to build: the launch learns of it only at the entry call.
            Assert.Contains("Logic.Extras", Assert.Single(_failures).Cause);
            Assert.DoesNotContain("step GamingLoop", _events);
        }
    }

    [Fact]
    public void A_dll_bundle_differing_in_one_byte_is_not_loaded()
    {
        var bytes = WriteDll(Logic(SampleLogicBytes()));
        var digest = Md5(bytes);

        // In the compressed logic, so the archive still opens and only the digest can tell.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(System.IO.Path.Combine(BundleDir(DataDir), "dll"), bytes);

        // The list still has the digest of the unchanged bytes, so the flipped bit makes the
        // comparison fail.
        Launch(("dll", digest));

        Assert.DoesNotContain("Logic: started", _events);
        Assert.DoesNotContain("step GamingLoop", _events);
        var failure = Assert.Single(_failures);
        // Retrying from the comparison lets the launch find the bad bundle and fetch it again,
        // which repeating the load alone would not.
        Assert.Equal(eGameStep.CompareMd5Config, failure.Step);
        Assert.Contains("bundle dll", failure.Cause);
        Assert.Contains(digest, failure.Cause);
    }

    [Theory]
    [InlineData("repaired")]
    [InlineData("replaced")]
    [InlineData("replaced by a pipe")]
    public void The_logic_runs_from_the_file_as_the_logic_host_reads_and_checks_it_not_as_it_was_opened_before(string change)
    {
        // The repaired case starts with the wrong bundle and gets the right one; the other two
        // start with the right one and lose it. The server's digest is that of goodDll in all
        // three, so only the content at the time of the logic host's read decides the outcome.
        var putBack = change == "repaired";
        var goodDll = BundleFile.Write([Logic(SampleLogicBytes())]);
        // A valid bundle whose logic throws from its entry point, so running it by mistake would
        // show up as a different failure.
        var otherDll = BundleFile.Write([Logic(File.ReadAllBytes(typeof(Logic.LogicMain).Assembly.Location))]);
        var file = System.IO.Path.Combine(BundleDir(DataDir), "dll");
        Directory.CreateDirectory(BundleDir(DataDir));
        File.WriteAllBytes(file, putBack ? otherDll : goodDll);

        // Between the bundle loads and the logic host's frame the file changes. The main thread must never open a pipe:
        // should it, the pipe reads empty after a while, and the cause below is not the one given.
        using var unblock = TestSupport.SpecialFiles.UnblockReaderAfter(file, TimeSpan.FromSeconds(10));
        ActionMain.OnChangeGameStep += step =>
        {
            if (step == eGameStep.AppDomainInital && change == "replaced by a pipe")
            {
                // The regular file has to go first, as a pipe cannot be created under a name that
                // is taken.
                File.Delete(file);
                TestSupport.SpecialFiles.Pipe(file);
            }
            else if (step == eGameStep.AppDomainInital)
            {
                File.WriteAllBytes(file, putBack ? goodDll : otherDll);
            }
        };

        Launch(("dll", Md5(goodDll)));

        if (putBack)
        {
            Assert.Empty(_failures);
            Assert.Contains("Logic: started", _events);
        }
        else
        {
            // For the replaced file the cause names the digest that was found, which shows that
            // the new content was read and hashed; for the pipe it names the kind of file.
            Assert.Contains(change == "replaced" ? Md5(otherDll) : $"cannot be read from {file}: {file} is a named pipe (FIFO), not a regular file.", Assert.Single(_failures).Cause);
            Assert.Null(AppDomainMgr.Instance.LogicAssembly);
        }
    }

    [Fact]
    public void An_assembly_without_the_entry_type_still_ends_the_launch_and_reports_ok()
    {
        // A real, loadable assembly that merely lacks Logic.LogicMain, so loading succeeds and
        // only the search for the entry point comes up empty.
        var other = File.ReadAllBytes(typeof(TestSupport.LoopbackServer).Assembly.Location);
        var digest = Md5(WriteDll(Logic(other)));

        Launch(("dll", digest));

        Assert.Empty(_failures);
        // Only the last two events matter here: the launch reaches GamingLoop and reports ok,
        // though the log holds the one error checked below.
        Assert.Equal(["step GamingLoop", "{\"ACTION\":\"game_init_result\",\"CLASSFIELD\":\"ok\"}"], _events[^2..]);
        Assert.Equal(
            [PlatformDefine.TAG_AND + "The logic assembly has no static method LoginMainInitial() on the type Logic.LogicMain; nothing was started."],
            LogSink.Errors);
    }

    [Theory]
    [InlineData("no list entry", "the bundle dll is not in the server's digest list")]
    [InlineData("no Logic asset", "holds no asset Logic")]
    [InlineData("not an assembly", "is not a loadable assembly")]
    [InlineData("bundle does not open", "did not load from")]
    public void A_logic_that_fails_before_its_entry_call_marks_the_dll_for_fetching_and_retries_from_the_comparison(string scene, string cause)
    {
        // The two scenes not named here get a good bundle, which is then left out of the list or
        // overwritten further down.
        var bytes = scene switch
        {
            "no Logic asset" => WriteDll(Text("Other", "x")),
            "not an assembly" => WriteDll(Text("Logic", "MZ but not really")),
            _ => WriteDll(Logic(SampleLogicBytes())),
        };
        var list = scene == "no list entry" ? new[] { ("other", "0") } : [("dll", Md5(bytes))];
        if (scene == "no list entry")
        {
            // The list names a bundle called other, so one is put on disk and the missing dll
            // entry remains the failure under test.
            WriteBundle(DataDir, "other", Text("t", "x"));
        }

        if (scene == "bundle does not open")
        {
            File.WriteAllText(System.IO.Path.Combine(BundleDir(DataDir), "dll"), "not a zip");
            // The digest is taken from the damaged content itself, so the comparison passes and
            // the failure comes from opening the archive.
            list = [("dll", Md5("not a zip"u8.ToArray()))];
        }

        Launch(list);
        // More frames than the launch needs, to show that the failure is reported once and not
        // again on each frame.
        Frames(5);

        var failure = Assert.Single(_failures);
        Assert.Equal(eGameStep.CompareMd5Config, failure.Step);
        Assert.Contains(cause, failure.Cause);
        Assert.Single(LogSink.Errors, e => e.Contains("launch failed at AppDomainInital"));
        // The journal entry is what makes a retry fetch the dll again, even where its digest
        // matches, as in the scene with the damaged archive.
        Assert.Equal(["dll"], DownloadJournal.Pending());
        Assert.DoesNotContain("step GamingLoop", _events);
        Assert.DoesNotContain(_events, e => e.Contains("game_init_result"));
    }

    [Fact]
    public void An_entry_point_that_throws_offers_no_retry_and_is_never_called_again()
    {
        var digest = Md5(WriteDll(Logic(File.ReadAllBytes(typeof(Logic.LogicMain).Assembly.Location))));
        Launch(("dll", digest));
        // Raises the step a second time after the failure. The single failure below, together with
        // the "already loaded" error, shows that this attempt ends before the entry point is
        // called.
        ActionMain.OnChangeGameStep!(eGameStep.AppDomainInital);
        Frames(2);

        var failure = Assert.Single(_failures);
        Assert.Equal(eGameStep.None, failure.Step);
        Assert.Contains("LoginMainInitial failed: InvalidOperationException: from the logic", failure.Cause);

        // The logic's exception with its own frames; the frames that called it are the host's and are left out.
        var trace = Assert.Single(LogSink.Errors, e => e.StartsWith("System.InvalidOperationException: from the logic", StringComparison.Ordinal));
        // The file and line parts are optional in the pattern because they appear only where debug
        // symbols are found. The inner exception follows as a "caused by" line.
        Assert.Matches(@"^System.InvalidOperationException: from the logic\n   at Logic.LogicMain.Start\(Int32 level\)( in \S+:line \d+)?\n   at Logic.LogicMain.LoginMainInitial\(\)( in \S+:line \d+)?\ncaused by System.FormatException: level 3$", trace);
        // The bundle itself was sound, so nothing is marked for fetching, unlike failures before
        // the entry call.
        Assert.Empty(DownloadJournal.Pending());
        Assert.Contains(LogSink.Errors, e => e.Contains("already loaded in this process"));
        Assert.DoesNotContain("step GamingLoop", _events);
        Assert.DoesNotContain(_events, e => e.Contains("game_init_result"));
    }

    [Fact]
    public void A_started_logic_is_not_started_again_when_the_step_comes_back()
    {
        var digest = Md5(WriteDll(Logic(SampleLogicBytes())));
        Launch(("dll", digest));
        var assembly = AppDomainMgr.Instance.LogicAssembly;

        // Unlike the repeat after a throwing entry point, this one is no failure: the running
        // logic stays, and neither the entry call nor GamingLoop comes a second time.
        ActionMain.OnChangeGameStep!(eGameStep.AppDomainInital);
        Frames(2);

        Assert.Single(_events, e => e == "Logic: started");
        Assert.Single(_events, e => e == "step GamingLoop");
        Assert.Same(assembly, AppDomainMgr.Instance.LogicAssembly);
        Assert.Empty(_failures);
    }

    [Fact]
    public void A_host_that_throws_on_the_result_report_leaves_the_game_running()
    {
        var digest = Md5(WriteDll(Logic(SampleLogicBytes())));
        // Added after the constructor's recorder, so the message is already in the event list when
        // this handler throws.
        SdkPFAction.OnHandleSDK += (_, message) =>
        {
            if (message.Contains("game_init_result"))
            {
                throw new InvalidOperationException("host gone");
            }
        };

        Launch(("dll", digest));

        Assert.Empty(_failures);
        Assert.Contains("step GamingLoop", _events);
        // The exception is caught and logged once; the step to GamingLoop comes before the report,
        // so it has already been raised.
        Assert.Single(LogSink.Errors, e => e.Contains("game_init_result could not be sent") && e.Contains("host gone"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_development_path_runs_the_packaged_logic_without_any_bundle(bool present)
    {
        if (present)
        {
            Directory.CreateDirectory(System.IO.Path.Combine(PackageDir, "DLL"));
            File.WriteAllBytes(System.IO.Path.Combine(PackageDir, "DLL", "Logic.dll"), SampleLogicBytes());
        }

        // With this set the logic comes from DLL/Logic.dll in the package folder, and the step can
        // be raised directly: no server list, digest or bundle load goes before it.
        AppDomainMgr.Instance.UseHotLogicAssembly = true;
        ActionMain.OnChangeGameStep!(eGameStep.AppDomainInital);
        Frames(3);

        Assert.Equal(present, _events.Contains("Logic: started"));
        Assert.Equal(present, _events.Contains("step GamingLoop"));
        // A missing file gives one failure that names its path, and neither the logic nor
        // GamingLoop starts.
        Assert.Equal(present ? 0 : 1, _failures.Count(f => f.Cause.Contains("DLL/Logic.dll")));
    }
}
