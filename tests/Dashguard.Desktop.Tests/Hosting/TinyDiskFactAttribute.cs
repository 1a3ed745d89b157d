namespace Dashguard.Desktop.Tests.Hosting;

/// <summary>A test that needs a real tiny file system (<see cref="TinyDisk"/>): skipped where none can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a tiny file system is mounted only on Linux";
        else if (TinyDisk.WhyNot is { } why) Skip = why;
    }
}
