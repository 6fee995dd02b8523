namespace Flingdeck.Server.Tests.Support;

/// <summary>Files of the repository the tests run from (docs and shipped configuration).</summary>
internal static class RepoFile
{
    public static string PathOf(string relative)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Flingdeck.sln")))
            {
                return Path.Combine(folder.FullName, relative);
            }
        }
        throw new FileNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
