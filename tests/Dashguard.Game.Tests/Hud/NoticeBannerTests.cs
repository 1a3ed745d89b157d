/*
 * Damages or blocks the saved data in a temporary folder, starts the full set of game scenes on it
 * and reads the NoticeBanner in Title. A load fault exists before the store and host are built,
 * whereas the save fault is made while Title is already running. In both cases the banner must
 * show the matching words, hide itself, and stay silent after Title is loaded again.
 */
using Dashguard.Core;
using Dashguard.Game.Content;

namespace Dashguard.Game.Tests.HudTests;

public class NoticeBannerTests
{
    public enum Fault { DamagedPrefs, DamagedProfile, SaveFails }

    [Theory]
    [InlineData(Fault.DamagedPrefs, -1, DataNotice.Defaults)]
    [InlineData(Fault.DamagedProfile, TextManager.English, DataNotice.Defaults)]
    [InlineData(Fault.SaveFails, TextManager.Japanese, DataNotice.SaveFailed)]
    [InlineData(Fault.SaveFails, TextManager.Korean, DataNotice.SaveFailed)]
    public void Trouble_with_saved_data_is_told_once_on_screen_in_the_players_language(Fault fault, int language, DataNotice expected)
    {
        Singletons.ResetAll();
        var dir = Directory.CreateTempSubdirectory("dashguard-notice-").FullName;
        try
        {
            string prefsPath = Path.Combine(dir, PreferenceStore.FileName);
            // A language of -1 writes no preferences here, because the damaged file would hide
            // them anyway.
            if (language >= 0)
            {
                var setup = new PreferenceStore(dir, new Log());
                setup.SetInt("langKey", language);
                setup.SetInt("isFirst", 1);
                setup.Flush();
            }
            // The damage must be on disk before the store and host below are created, since they
            // are what has to meet it.
            if (fault == Fault.DamagedPrefs) File.WriteAllText(prefsPath, "{ this is not a saved game");
            if (fault == Fault.DamagedProfile) File.WriteAllText(Path.Combine(dir, ServicesProfile.FileName), "{\"version\": 1, \"signedIn\"");

            var log = new Log();
            var prefs = new PreferenceStore(dir, log);
            var host = new HeadlessHost(prefs: prefs, log: log);
            GameScenes.RegisterAll(host.Engine);
            host.Load("Title");
            host.Run(2);
            if (fault == Fault.SaveFails)
            {
                var banner0 = host.Engine.FindObjectOfType<NoticeBanner>()!;
                // Silent before the fault, so the notice checked later can come only from the
                // failed save.
                Assert.Equal(DataNotice.None, banner0.Showing);
                // Something takes the file's place: every save of the run now fails.
                File.Delete(prefsPath);
                // A directory with the file's name makes writing the file fail, on any platform
                // and without touching permissions.
                Directory.CreateDirectory(prefsPath);
                prefs.SetInt("highScoreKey1", 22450);
                host.Run(2);
                Assert.True(prefs.SaveFailing);
                Assert.Equal(22450, prefs.GetInt("highScoreKey1")); // kept in memory
            }

            var banner = host.Engine.FindObjectOfType<NoticeBanner>()!;
            Assert.Equal(expected, banner.Showing);
            var words = NoticeTexts.For(expected)!.Value;
            // Both Korean and the unreadable language (-1) reach the last arm, so a player whose
            // choice was lost is told in Korean.
            string want = language switch { TextManager.English => words.Eng, TextManager.Japanese => words.Jap, _ => words.Kor };
            Assert.Equal(want, banner.text!.Value);
            Assert.True(banner.panel!.ActiveSelf);

            // By 480 ticks the notice must have taken itself down, panel and state both.
            host.Run(60 * 8);
            Assert.False(banner.panel.ActiveSelf);
            Assert.Equal(DataNotice.None, banner.Showing);
            if (fault == Fault.SaveFails)
            {
                // Still failing: not told again. Once the path is free the next save lands.
                prefs.SetInt("highScoreKey1", 22451);
                host.Run(2);
                Assert.Equal(DataNotice.None, banner.Showing);
                Directory.Delete(prefsPath);
                // A changed value triggers the save that has to succeed; 22452 in the file shows
                // that this newest value reached the disk.
                prefs.SetInt("highScoreKey1", 22452);
                host.Run(2);
                Assert.False(prefs.SaveFailing);
                Assert.Contains("22452", File.ReadAllText(prefsPath));
            }
            // Loading Title again builds a new banner, which must not repeat what the earlier one
            // said.
            host.Engine.Scenes.Load("Title");
            host.Run(2);
            Assert.Equal(DataNotice.None, host.Engine.FindObjectOfType<NoticeBanner>()!.Showing); // said once
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
