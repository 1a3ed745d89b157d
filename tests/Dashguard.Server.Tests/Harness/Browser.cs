using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Dashguard.Server.Tests.Harness;

/// <summary>
/// Debian's chromium, headless, driven through Debian's chromium-driver: no browser is downloaded.
/// A missing chromium fails the test that asks for it (scripts/setup-system installs it); the
/// paths can be set with DASHGUARD_CHROMIUM and DASHGUARD_CHROMEDRIVER.
/// </summary>
public sealed class Browser : IDisposable
{
    public static string Chromium => Environment.GetEnvironmentVariable("DASHGUARD_CHROMIUM") ?? "/usr/bin/chromium";
    public static string Driver => Environment.GetEnvironmentVariable("DASHGUARD_CHROMEDRIVER") ?? "/usr/bin/chromedriver";

    readonly string profile;
    public ChromeDriver Page { get; }

    public Browser()
    {
        foreach (var (what, path) in new[] { ("chromium", Chromium), ("chromium-driver", Driver) })
            if (!File.Exists(path))
                throw new InvalidOperationException($"{what} is not at {path}: scripts/setup-system installs Debian's chromium and chromium-driver");
        profile = Directory.CreateTempSubdirectory("dashguard-chromium-").FullName;
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        // Nothing but the page: no updates, sync or background fetches on a machine with no network.
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-quic", "--user-data-dir=" + profile);
        // Chromium's sandbox refuses to start as root (CI may run as root); a user keeps it.
        if (Environment.IsPrivilegedProcess) options.AddArgument("--no-sandbox");
        Page = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public void Dispose()
    {
        Page.Quit();
        Page.Dispose();
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { /* chromium's last writes; the temporary folder goes with the machine */ }
    }
}
