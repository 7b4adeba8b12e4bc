using Vire.Samples;

namespace Vire.Tools;

/// <summary>
/// A build that the output folder sees whole or not at all: the package and server root are
/// built in a folder of their own inside it, then each moved into place in one rename, the
/// earlier ones moved aside first and removed last. Inside, not beside: a rename stays on the
/// output folder's own disk (a mounted volume, say) and needs no right to the folder above. A
/// build that fails leaves the output folder as it was; one that is killed leaves only its
/// working folder, which the next build clears first, moving back what it had set aside.
/// </summary>
internal static class StagedBuild
{
    /// <summary>Inside the output folder: where a build in progress writes.</summary>
    internal const string WorkFolderName = ".building";

    private const string EarlierFolderName = "earlier";

    private static readonly string[] Built = [SamplePackage.PackageFolderName, SamplePackage.ServerFolderName];

    public static SampleLayout Run(SampleBuildOptions options)
    {
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputDirectory));
        var work = Path.Combine(output, WorkFolderName);
        var made = !Directory.Exists(output);
        Directory.CreateDirectory(output);
        var placed = false;
        try
        {
            if (!RestoreAside(work, output))
            {
                throw new IOException("An earlier build's folders in \"" + work + "\" cannot be moved back into place.");
            }

            RemoveFolder(work);
            Directory.CreateDirectory(work);

            // The key made on first use lives in the output folder and signs every later build;
            // a build that makes one moves it in with what it signed.
            var kept = Path.Combine(output, SampleCode.GeneratedKeyFileName);
            var key = options.CodeSigningKey ?? (File.Exists(kept) ? kept : null);
            var built = SamplePackage.Build(options with { OutputDirectory = work, CodeSigningKey = key });
            MoveIntoPlace(work, output, makesKey: key is null);
            placed = true;
            return new SampleLayout(Path.Combine(output, Path.GetFileName(built.PackageDirectory)), Path.Combine(output, Path.GetFileName(built.ServerRoot)));
        }
        finally
        {
            try
            {
                // What is still aside (an undo that failed) stays for the next build to move back.
                if (RestoreAside(work, output))
                {
                    RemoveFolder(work);
                }

                // A first build that failed leaves no trace, not even the empty folder.
                if (made && !placed)
                {
                    Directory.Delete(output);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What is in place is whole either way; the next build removes its working folder.
            }
        }
    }

    /// <summary>Moves the built folders (and a key made) into place; should a move fail, those done are undone.</summary>
    private static void MoveIntoPlace(string work, string output, bool makesKey)
    {
        var earlier = Directory.CreateDirectory(Path.Combine(work, EarlierFolderName)).FullName;
        var moves = new List<(string From, string To)>();
        try
        {
            if (makesKey)
            {
                Move(Path.Combine(work, SampleCode.GeneratedKeyFileName), Path.Combine(output, SampleCode.GeneratedKeyFileName), moves);
            }

            foreach (var name in Built)
            {
                if (Directory.Exists(Path.Combine(output, name)))
                {
                    Move(Path.Combine(output, name), Path.Combine(earlier, name), moves);
                }
            }

            foreach (var name in Built)
            {
                Move(Path.Combine(work, name), Path.Combine(output, name), moves);
            }
        }
        catch (Exception) when (moves.Count > 0)
        {
            foreach (var (from, to) in Enumerable.Reverse(moves))
            {
                try
                {
                    Move(to, from, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The move that failed is the one to report; what stays aside, the next build moves back.
                }
            }

            throw;
        }
    }

    /// <summary>
    /// Moves back each earlier folder that a build moved aside and nothing replaced (a build
    /// killed between its moves, an undo that failed); false when one is left aside.
    /// </summary>
    private static bool RestoreAside(string work, string output)
    {
        var restored = true;
        foreach (var name in Built)
        {
            var aside = Path.Combine(work, EarlierFolderName, name);
            var place = Path.Combine(output, name);
            if (Directory.Exists(aside) && !Directory.Exists(place))
            {
                try
                {
                    Directory.Move(aside, place);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    restored = false;
                }
            }
        }

        return restored;
    }

    private static void Move(string from, string to, List<(string, string)>? done)
    {
        if (File.Exists(from))
        {
            File.Move(from, to);
        }
        else
        {
            Directory.Move(from, to);
        }

        done?.Add((from, to));
    }

    private static void RemoveFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
