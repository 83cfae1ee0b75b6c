namespace Mirehaul.Platform.Scenes.Files;

/// <summary>Names of content files come from data and code; they must stay inside the content folder.</summary>
public static class ContentNames
{
    /// <summary>Folders separated by '/', no "..", no rooted, empty or padded parts.</summary>
    public static bool IsValid(string name)
    {
        bool ok = name.Length > 0 && !name.Contains('\\') && !Path.IsPathRooted(name) && name.IndexOfAny(Path.GetInvalidPathChars()) < 0;
        if (ok)
            foreach (var part in name.Split('/'))
                if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length != part.Length) ok = false;
        return ok;
    }
}
