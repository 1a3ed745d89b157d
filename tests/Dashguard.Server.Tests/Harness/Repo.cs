namespace Dashguard.Server.Tests.Harness;

/// <summary>Where the repository and its builds are.</summary>
public static class Repo
{
#if RELEASE_BUILD
    public const string Configuration = "Release";
#else
    public const string Configuration = "Debug";
#endif

    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dashguard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>The game, built in the tests' configuration.</summary>
    public static string Game => Path.Combine(Root, "src", "Dashguard.Desktop", "bin", Configuration, "net10.0", "dashguard");

    /// <summary>The server, built in the tests' configuration.</summary>
    public static string ServerDll => Path.Combine(Root, "src", "Dashguard.Server", "bin", Configuration, "net10.0", "Dashguard.Server.dll");
}
