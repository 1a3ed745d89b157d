using Dashguard.Core;

namespace Dashguard.Game.Tests.HudTests;

public class NoticeBannerTests
{
    [Fact]
    public void Saved_data_that_could_not_be_read_is_told_once_on_screen_and_the_banner_goes_after_a_while()
    {
        GameStatics.Reset();
        var dir = Directory.CreateTempSubdirectory("dashguard-notice-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ this is not a saved game");
            var log = new Log();
            var prefs = new PreferenceStore(dir, log);
            var host = new HeadlessHost(prefs: prefs, log: log);
            GameScenes.RegisterAll(host.Engine);
            host.Load("Title");
            host.Run(2);
            var banner = host.Engine.FindObjectOfType<NoticeBanner>();
            Assert.NotNull(banner);
            Assert.Equal(DurableFile.NoticeDefaults, banner!.text!.Value);
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));

            host.Run(60 * 8);
            Assert.Null(host.Engine.FindObjectOfType<NoticeBanner>());
            host.Engine.Scenes.Load("Title");
            host.Run(2);
            Assert.Null(host.Engine.FindObjectOfType<NoticeBanner>()); // said once
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
