/*
 * Gives a test its own directory on disk: the constructor creates it under a GUID name so that
 * tests running side by side do not share files, and Dispose swallows IO and access errors so that
 * a locked file does not fail the test.
 */
namespace Dashguard.Game.Tests.Services;

/// <summary>A fresh data folder under the system temp folder, removed with its contents afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dashguard-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names(string pattern = "*")
    {
        var names = Directory.GetFiles(Path, pattern);
        for (int i = 0; i < names.Length; i++) names[i] = System.IO.Path.GetFileName(names[i]);
        // Directory.GetFiles promises no order; the ordinal sort lets a test compare the array as
        // it stands.
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
