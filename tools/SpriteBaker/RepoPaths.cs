/*
 * Locates the repository and the folders the sprite tool reads and writes. Root walks upward from
 * a starting folder to a marker file, and the other paths are joined onto the root the caller
 * passes in, without checking that they exist.
 */
namespace SpriteBaker;

public static class RepoPaths
{
    /// <summary>The folder holding Directory.Build.props, searched upward from <paramref name="start"/>.</summary>
    public static string? FindRoot(string start)
    {
        // The start folder itself is tested first; Parent is null at the top of the drive, which
        // ends the search.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>
    /// The current directory wins over the program's own folder, so running inside another checkout
    /// works on that checkout.
    /// </summary>
    public static string Root() =>
        FindRoot(Directory.GetCurrentDirectory())
        ?? FindRoot(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("cannot find the repository (no Directory.Build.props above here)");

    public static string ArtDir(string root) => Path.Combine(root, "tools", "SpriteBaker", "Art");

    public static string ResourcesDir(string root) => Path.Combine(root, "src", "Game", "Resources");
}
