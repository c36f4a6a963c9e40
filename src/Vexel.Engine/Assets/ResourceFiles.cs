/*
 * Resolves slash-separated relative paths to files on disk, so that a name whose letter case
 * differs from the disk still loads on a case-sensitive file system. It keeps no state, so each
 * lookup queries the disk again and worker threads can run it.
 */
namespace Vexel.Engine.Assets;

/// <summary>File lookup shared by the resources and the catalogue: exact paths first, then a case-insensitive walk.</summary>
internal static class ResourceFiles
{
    /// <summary>
    /// Backslashes are converted first so the last trim catches them too: " \UI\Box/ " becomes
    /// "UI/Box", and null becomes "".
    /// </summary>
    public static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim().Trim('/');

    /// <summary>The first existing file of <paramref name="relative"/> + each extension under <paramref name="root"/>, or null.</summary>
    public static string? Find(string root, string relative, IReadOnlyList<string> extensions)
    {
        if (relative.Length == 0 || relative.Split('/').Any(p => p is ".." or ".")) return null;
        foreach (var ext in extensions)
        {
            var exact = Path.Combine(root, relative + ext);
            if (File.Exists(exact)) return exact;
        }
        // Starts only after every extension missed exactly, so an exact "a.txt" wins over "A.json"
        // even when ".json" is listed first.
        foreach (var ext in extensions)
        {
            var found = FindIgnoringCase(root, relative + ext);
            if (found != null) return found;
        }
        return null;
    }

    public static string? FindIgnoringCase(string root, string relative)
    {
        if (!Directory.Exists(root)) return null;
        var dir = root;
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1;
            string? next = null;
            // An unreadable directory leaves next null and counts as not found.
            try
            {
                var entries = last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
                next = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (next == null) return null;
            dir = next;
        }
        return dir;
    }
}
