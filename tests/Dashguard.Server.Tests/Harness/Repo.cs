using System.Diagnostics;

namespace Dashguard.Server.Tests.Harness;

/// <summary>Where the repository and its builds are, and running one of its programs with a bound.</summary>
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

    public readonly record struct Result(int Code, string Out, string Err);

    /// <summary>Runs a program to its end; a run past <paramref name="seconds"/> is killed and fails.</summary>
    public static Result Run(string file, IEnumerable<string> args, int seconds = 120)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"'{Path.GetFileName(file)} {string.Join(' ', args)}' had not ended after {seconds} s and was killed");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, err.Result);
    }
}
