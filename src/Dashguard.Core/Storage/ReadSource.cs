namespace Dashguard.Core;

/// <summary>Where the contents returned by <see cref="DurableFile.Read"/> came from.</summary>
public enum ReadSource
{
    /// <summary>Neither the file nor its backup exists: a first start.</summary>
    Missing,
    /// <summary>The file itself was good.</summary>
    Main,
    /// <summary>The file was unusable or gone; its backup was good and has been put back in place.</summary>
    Backup,
    /// <summary>Nothing usable was found; the caller starts from its defaults.</summary>
    Defaults,
}
