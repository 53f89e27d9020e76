/*
 * Finds the repository by climbing from the test binaries to the nearest folder that holds
 * Directory.Build.props, then derives the art and resource paths from it.
 */
namespace Art.Tests;

public static class Repo
{
    /// <summary>
    /// Searched for once, on first use; the paths below all depend on it.
    /// </summary>
    public static readonly string Root = FindRoot();

    public static string Resources => Path.Combine(Root, "src", "Game", "Resources");

    public static string Art => Path.Combine(Root, "tools", "SpriteBaker", "Art");

    public static string Resource(string relative) => Path.Combine(Resources, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Directory.Build.props above the test binaries");
    }
}
