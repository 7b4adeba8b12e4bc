/*
 * Drives the code-loading stage on a headless player and judges it by its log lines, the loaded
 * modules, the scene and the files left on disk. A test builds a LoadDllsRig, whose callback
 * damages or replaces bundles and content before the player starts, then steps the host and
 * asserts. One step covers the whole stage, including its five attempts; the entry's component
 * needs a second one. The private helpers at the end spoil a well-signed code bundle in one chosen
 * way, so that a refusal can be put down to that fault.
 */
using Vire.Platform.UI;
using Vire.Samples;

namespace Vire.Tests.hot_update;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The rig needs that, because it sets the
/// static HotUpdate.CustomPersistentDataPath.
/// </summary>
[Collection("Launcher")]
public sealed class LoadDllsTests
{
    /// <summary>
    /// Expected success lines in load order. LogAssert.InOrder compares them exactly but lets other
    /// lines stand between them.
    /// </summary>
    private static readonly string[] ModuleLines = ["[I] Load Protocol.dll Done", "[I] Load Core.dll Done", "[I] Load Engine.dll Done", "[I] Load Game.dll Done"];

    [Fact]
    public void A_full_package_loads_the_metadata_and_the_modules_in_order_then_enters_the_game()
    {
        using var rig = new LoadDllsRig();
        rig.Host.Step();

        // The first listed assembly stands for the order; the count and the suffix check below
        // cover the other metadata lines.
        var first = "LoadMetadataForAOTAssembly:" + AOTGenericReferences.PatchedAOTAssemblyList[0] + ". mode:Superset ret:Ok";
        LogAssert.InOrder(rig.Lines, ["[I] LoadStart codeVersion = 0", "[I] " + first, .. ModuleLines]);
        Assert.Equal(18, rig.Count("[I] LoadMetadataForAOTAssembly:"));
        Assert.All(rig.Lines.Where(l => l.StartsWith("[I] LoadMetadataForAOTAssembly:", StringComparison.Ordinal)), l => Assert.EndsWith(". mode:Superset ret:Ok", l));
        Assert.Equal(["Protocol", "Core", "Engine", "Game"], rig.Host.Player.Code.Modules.Select(m => m.GetName().Name));
        Assert.Equal("Entry", Assert.Single(rig.Content.Instances).Name);
        Assert.Equal("MainRenderer", rig.Host.Player.Graphics.DefaultConfiguration?.Name);
        // The stage sets one configuration object in both places, hence the identity check rather
        // than a comparison of names.
        Assert.Same(rig.Host.Player.Graphics.DefaultConfiguration, rig.Host.Player.Graphics.QualityConfiguration);
        Assert.False(rig.Host.Scene.Find("EventSystem")!.ActiveSelf);
        Assert.Equal(0, rig.Count("[E]"));
        Assert.Null(rig.PopUp);

        // The entry's component runs in the next frame, when the launcher also ends its pipeline.
        rig.Host.Step();
        Assert.Single(rig.Lines, l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
        Assert.Null(rig.Launcher.CurrentStage);
        // Five is the untouched budget: a first attempt that succeeds uses up no retry.
        Assert.Equal(5, rig.RetryCount);
    }

    [Fact]
    public void A_hot_updated_version_prefers_its_downloaded_bundle_and_a_bundle_without_game_dll_fails_five_times()
    {
        // Take(3) leaves out the game module and the manifest is signed for the remaining three.
        // The bundle therefore verifies, and the failure comes only when the fourth module is
        // read.
        using var rig = new LoadDllsRig("7", r => r.WriteBundle(Path.Combine(r.DataDirectory, "cc", "7", "codes.ab"), [.. SampleCode.ModuleImages().Take(3)], "7"));
        rig.Host.Step();

        Assert.Equal(5, rig.Count("[E] ReadBytesFromAssetBundle fail = game.dll"));
        Assert.Equal(5, rig.Count("[E] TryLoadDlls Error "));
        // The three present modules load again on every attempt, so their lines appear five times
        // as well.
        Assert.Equal(5, rig.Count("[I] Load Engine.dll Done"));
        Assert.Equal(0, rig.Count("[I] Load Game.dll Done"));
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        // Renderer, entry and input switch-off come after the modules, so a failed load leaves the
        // scene as it was, with input still active for the pop-up.
        Assert.Empty(rig.Content.Instances);
        Assert.Null(rig.Host.Player.Graphics.DefaultConfiguration);
        Assert.True(rig.Host.Scene.Find("EventSystem")!.ActiveSelf);

        rig.Host.Step();
        Assert.Null(rig.Launcher.CurrentStage);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a bundle")]
    public void Without_an_openable_downloaded_bundle_the_package_code_0_runs_never_the_bundle_under_the_version(string installed)
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            // A decoy with no modules below the package's own version 7 path. Were the stage to
            // pick it, the four module lines expected below could not appear.
            r.WriteBundle(Path.Combine(r.PackageDirectory, "cc", "7", "codes.ab"), [], "7");
            if (installed == "not a bundle")
            {
                // Plain text where an archive is expected: the file exists but cannot be opened,
                // unlike the "missing" case, where nothing is written.
                r.WriteData("cc/7/codes.ab", "<html>sign in to the network</html>");
            }
        });
        rig.Host.Step();

        LogAssert.InOrder(rig.Lines, ["[I] LoadStart codeVersion = 7", "[E] LoadDllAssetBundle: the code bundle of version 7 in the data folder cannot be opened; the package's code 0 runs", .. ModuleLines]);
        if (installed == "not a bundle")
        {
            // Present but unopenable, it would be found present by every later download: it goes.
            Assert.Equal(1, rig.Count("[E] LoadDlls: the unopenable code bundle of version 7 and its version record are removed; the next start fetches it again"));
            Assert.False(File.Exists(Path.Combine(rig.DataDirectory, "cc", "7", "codes.ab")));
        }

        // Both cases log the fallback to code 0; only the unopenable file adds the removal line,
        // which gives 2 against 1.
        Assert.Equal(installed == "not a bundle" ? 2 : 1, rig.Count("[E]"));
    }

    [Fact]
    public void A_failed_attempt_is_redone_at_once_with_the_bundle_kept_and_everything_loaded_again()
    {
        // The last metadata image comes from the server, which fails its first request.
        using var rig = new LoadDllsRig(prepare: r =>
        {
            // Index 17 is the last of the 18 images. WriteContent must run before SetFault, since
            // it creates the server when given a remote key.
            r.WriteContent(LoadDllsRig.DefaultContent, AOTGenericReferences.PatchedAOTAssemblyList[17]);
            r.Server!.SetFault("/remote.bundle", ServerFault.Status(500), times: 1);
        });
        rig.Host.Step();

        Assert.Equal(1, rig.Count("[E] TryLoadDlls Error "));
        // The first attempt logs 17 images before the last one fails, the second logs all 18: 17 +
        // 18 = 35.
        Assert.Equal(2 * 18 - 1, rig.Count("[I] LoadMetadataForAOTAssembly:"));
        Assert.Equal(1, rig.Count("[I] Load Game.dll Done"));
        // One failed attempt takes the budget from 5 to 4.
        Assert.Equal(4, rig.RetryCount);
        Assert.Null(rig.PopUp);
        Assert.Single(rig.Content.Instances);
    }

    [Theory]
    [InlineData("tampered module")]
    [InlineData("other key")]
    [InlineData("no manifest")]
    [InlineData("unlisted module")]
    [InlineData("other version")]
    public void A_downloaded_bundle_that_fails_verification_runs_no_code_and_is_removed_with_its_record_after_the_pop_up(string fault)
    {
        // Starts from a valid bundle and a matching version record, then applies one fault, so
        // both files exist beforehand and their absence at the end proves the removal.
        using var rig = new LoadDllsRig("7", r =>
        {
            var path = Path.Combine(r.DataDirectory, "cc", "7", "codes.ab");
            r.WriteBundle(path, SampleCode.ModuleImages(), "7");
            r.WriteData("ClientCodeVersion.spec", "7");
            Spoil(r, path, fault);
        });
        rig.Host.Step();

        // The fault is passed as the message, so a failing count names its case.
        Assert.True(rig.Count("[E] Code refused: ") == 5, fault);
        Assert.Equal(5, rig.Count("[E] TryLoadDlls Error "));
        // The space after "Load" matters: without it the prefix would also count the LoadStart and
        // LoadMetadataForAOTAssembly lines.
        Assert.Equal(0, rig.Count("[I] Load "));
        Assert.Empty(rig.Host.Player.Code.Modules);
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        LogAssert.InOrder(rig.Lines, "[E] TryLoadDlls Error *", "[E] LoadDlls: the refused code bundle of version 7 and its version record are removed; the next start fetches it again");
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, "cc", "7", "codes.ab")));
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
    }

    [Theory]
    [InlineData("no public key")]
    [InlineData("package bundle of another version")]
    public void A_package_that_cannot_verify_its_code_ends_in_the_error_pop_up_and_keeps_what_W_holds(string fault)
    {
        using var rig = new LoadDllsRig("0", r =>
        {
            // A version record is planted so the last assertion can show that a fault in the
            // package does not cost the data folder its files.
            r.WriteData("ClientCodeVersion.spec", "0");
            if (fault == "no public key")
            {
                File.Delete(Path.Combine(r.PackageDirectory, LoadDlls.CodeSigningKeyFileName));
            }
            else
            {
                // The signature is made with the build's own key, but for version 7 while the
                // package's code is version 0, so only the version is at odds.
                r.WriteBundle(Path.Combine(r.PackageDirectory, "cc", "0", "codes.ab"), SampleCode.ModuleImages(), "7");
            }
        });
        rig.Host.Step();

        Assert.Equal(5, rig.Count("[E] Code refused: "));
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        Assert.Equal(0, rig.Count("[E] LoadDlls: the refused"));
        Assert.True(File.Exists(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
    }

    [Fact]
    public void Without_any_bundle_the_signed_module_images_from_content_run()
    {
        using var rig = new LoadDllsRig(prepare: r =>
        {
            // With neither a downloaded nor a packaged bundle left, content is the remaining
            // source, and it must carry the manifest along with the images.
            File.Delete(Path.Combine(r.PackageDirectory, "cc", "0", "codes.ab"));
            r.WriteContent([.. LoadDllsRig.DefaultContent, .. r.ContentModules("0")]);
        });
        rig.Host.Step();
        rig.Host.Step();

        LogAssert.InOrder(rig.Lines, ["[E] 加载dllAssetBundle失败", "[E] 当前没有加载dllAssetBundle 从aa中加载", .. ModuleLines, "[I] Game: entered*"]);
        // One line per module, so four for a single successful attempt.
        Assert.Equal(4, rig.Count("[E] 当前没有加载dllAssetBundle 从aa中加载"));
        Assert.Equal(0, rig.Count("[E] Code refused: "));
        Assert.Equal(["Protocol", "Core", "Engine", "Game"], rig.Host.Player.Code.Modules.Select(m => m.GetName().Name));
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("altered image")]
    [InlineData("other version")]
    [InlineData("other key")]
    public void Without_any_bundle_module_images_from_content_that_fail_verification_are_not_run(string fault)
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            File.Delete(Path.Combine(r.PackageDirectory, "cc", "0", "codes.ab"));
            // The player starts with version 7; signing for 6 leaves images and key genuine and
            // changes only the version.
            var modules = r.ContentModules(fault == "other version" ? "6" : "7").ToList();
            switch (fault)
            {
                case "unsigned":
                    modules.RemoveAll(m => m.Key.StartsWith("code-manifest", StringComparison.Ordinal));
                    break;
                case "altered image":
                    var core = modules.FindIndex(m => m.Key == "Core.dll");
                    // One appended byte is enough to make the image differ from what the manifest
                    // was signed for.
                    modules[core] = ("Core.dll", [.. modules[core].Data, 0]);
                    break;
                case "other key":
                    using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    {
                        // The whole list is rebuilt with a fresh P-256 key, so manifest and images
                        // agree with one another but not with the package's public key.
                        modules = [.. SampleCode.ContentModules(SampleCode.ModuleImages(), "7", other)];
                    }

                    break;
            }

            r.WriteContent([.. LoadDllsRig.DefaultContent, .. modules]);
        });
        rig.Host.Step();

        Assert.Equal(5, rig.Count("[E] 加载dllAssetBundle失败"));
        Assert.Equal(5, rig.Count("[E] Code refused: "));
        // Every image is checked before the first is loaded, so not even the genuine ones before the altered one load.
        Assert.Equal(0, rig.Count("[I] Load Protocol.dll Done"));
        Assert.Empty(rig.Host.Player.Code.Modules);
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        // The removal applies to a downloaded bundle, and here there is none.
        Assert.Equal(0, rig.Count("[E] LoadDlls: the refused"));
    }

    [Fact]
    public void Content_without_the_metadata_fails_every_attempt()
    {
        // An empty list replaces the default content. Metadata is read before the modules, so
        // every attempt stops there although the package's code bundle is intact.
        using var rig = new LoadDllsRig(prepare: r => r.WriteContent([]));
        rig.Host.Step();

        Assert.Equal(5, rig.Count("[E] TryLoadDlls Error "));
        Assert.Equal(0, rig.Count("[I] LoadMetadataForAOTAssembly:"));
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
    }

    [Theory]
    [InlineData("Android/Low/MainRenderer")]
    [InlineData("Entry")]
    public void Content_without_the_renderer_or_the_entry_leaves_the_start_with_an_error_line(string missing)
    {
        using var rig = new LoadDllsRig(prepare: r => r.WriteContent(LoadDllsRig.DefaultContent.Where(a => a.Key != missing)));
        rig.Host.Step();

        // By now the modules are loaded, so a missing asset is logged once and neither retried nor
        // shown in a pop-up.
        Assert.Equal(1, rig.Count("[E] StartGame " + missing + " failed: "));
        Assert.Equal(1, rig.Count("[E]"));
        // The two assets are independent: without the entry the renderer is still set, and without
        // the renderer the entry is still instantiated.
        Assert.Equal(missing == "Entry", rig.Host.Player.Graphics.DefaultConfiguration is not null);
        Assert.Equal(missing == "Entry" ? 0 : 1, rig.Content.Instances.Count);
        Assert.False(rig.Host.Scene.Find("EventSystem")!.ActiveSelf);
        Assert.Null(rig.PopUp);
    }

    [Fact]
    public void A_scene_without_an_input_dispatcher_still_starts_the_game()
    {
        using var rig = new LoadDllsRig();
        var events = rig.Host.Scene.Find("EventSystem")!;
        // Destroyed before the first step, so the stage already finds no EventSystem when it runs.
        rig.Host.Scene.Destroy(events);
        rig.Host.Step();
        rig.Host.Step();

        Assert.Null(rig.Host.Scene.AllObjects().Select(o => o.GetComponent<InputEventDispatcher>()).FirstOrDefault(d => d is not null));
        Assert.Single(rig.Lines, l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
    }

    /// <summary>
    /// Applies one fault to the bundle at the path. The default branch serves "unlisted module",
    /// and a misspelled fault name would end up there too.
    /// </summary>
    private static void Spoil(LoadDllsRig rig, string path, string fault)
    {
        switch (fault)
        {
            case "tampered module":
                // Bundle entries have lower-case names, unlike the content key "Core.dll". The
                // comparison is case-sensitive, and a name without a match would leave the bundle
                // unspoiled.
                Tamper(path, "core.dll");
                break;
            case "other key":
                rig.WriteBundle(path, SampleCode.ModuleImages(), "7", OtherKey(rig));
                break;
            case "other version":
                // A genuine older bundle served under the newer version's name.
                rig.WriteBundle(path, SampleCode.ModuleImages(), "6");
                break;
            case "no manifest":
                Rewrite(path, name => name.StartsWith("manifest", StringComparison.Ordinal));
                break;
            default:
                Add(path, "extra.dll");
                break;
        }
    }

    /// <summary>
    /// Writes a new P-256 private key as PEM and returns its path, the form WriteBundle takes in
    /// place of the build's key.
    /// </summary>
    private static string OtherKey(LoadDllsRig rig)
    {
        var path = Path.Combine(rig.DataDirectory, "other.key");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        return path;
    }

    /// <summary>
    /// Flips the lowest bit of the entry's last byte, for example 0x41 to 0x40, so name and length
    /// stay the same and only the content differs. The entry must not be empty.
    /// </summary>
    private static void Tamper(string path, string entry) =>
        Rewrite(path, _ => false, (name, data) => name == entry ? [.. data.Take(data.Length - 1), (byte)(data[^1] ^ 1)] : data);

    /// <summary>
    /// Update mode adds the entry in place, leaving the signed manifest and the listed modules
    /// untouched.
    /// </summary>
    private static void Add(string path, string entry)
    {
        using var archive = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update);
        using var stream = archive.CreateEntry(entry).Open();
        stream.Write([1, 2, 3]);
    }

    /// <summary>
    /// Copies the archive without the entries that drop selects, passing the kept ones through
    /// change when it is given. Everything is held in memory, because the source must be closed
    /// before its file can be replaced.
    /// </summary>
    private static void Rewrite(string path, Func<string, bool> drop, Func<string, byte[], byte[]>? change = null)
    {
        var entries = new List<(string, byte[])>();
        using (var archive = System.IO.Compression.ZipFile.OpenRead(path))
        {
            foreach (var e in archive.Entries.Where(e => !drop(e.FullName)))
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                entries.Add((e.FullName, change?.Invoke(e.FullName, m.ToArray()) ?? m.ToArray()));
            }
        }

        // Create mode refuses a path that already exists, so the old file has to go first.
        File.Delete(path);
        using var output = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Create mode allows one open entry at a time; the stream is disposed at the end of
            // each pass, before the next entry is created.
            using var s = output.CreateEntry(name).Open();
            s.Write(data);
        }
    }
}
