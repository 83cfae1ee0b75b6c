/*
 * Locates the content folder by probing for a data directory inside it, first beside the program
 * and then above it, nearest folder first; Find turns the error text of TryFind into an exception.
 */
namespace Mirehaul.Platform.Scenes.Files;

/// <summary>Finds the content folder: the one copied beside the program, else a repository's content/ above it.</summary>
public static class ContentFolder
{
    public static string Find() => TryFind(out var root, out var error) ? root : throw new DirectoryNotFoundException(error);

    public static bool TryFind(out string root, out string error)
    {
        string baseDir = AppContext.BaseDirectory;
        string beside = Path.Combine(baseDir, "content");
        error = "";
        root = beside;
        if (Directory.Exists(Path.Combine(beside, "data"))) return true;
        for (var dir = new DirectoryInfo(baseDir).Parent; dir != null; dir = dir.Parent)
        {
            root = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(root, "data"))) return true;
        }
        // The loop leaves the last folder it tried in root, so a failed search clears it.
        root = "";
        error = $"the content folder was not found: looked for {Path.Combine(beside, "data")} and for content{Path.DirectorySeparatorChar}data in every folder above {baseDir}";
        return false;
    }
}
