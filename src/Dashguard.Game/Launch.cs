using Dashguard.Core;

namespace Dashguard.Game;

/// <summary>What the command line asked of the game itself (the stage's character select reads it).</summary>
public sealed class Launch
{
    /// <summary>The character the stage's character select picks by itself, 0..6.</summary>
    public int? Character;
    public bool Autoplay;
    /// <summary>A scene was named on the command line (or by a replay): the game starts there, first start or not.</summary>
    public bool SceneNamed;
    /// <summary>The system's language when it is one of the game's three (0 English, 1 Korean, 2 Japanese), else null.</summary>
    public int? SystemLanguage;
    /// <summary>The server to sign in to at start (<c>--server</c>), with <see cref="Player"/>'s name (<c>--player</c>).</summary>
    public string? Server;
    public string? Player;
    /// <summary>The game-services provider the game reports to, made for its engine; the local profile's when null.</summary>
    public Func<Engine, ServicesSettings, IGameServicesClient>? Services;

    /// <summary>The game's language code for a locale name such as "ko_KR.UTF-8" or "ja-JP", or null.</summary>
    public static int? LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var l = locale.Trim().ToLowerInvariant();
        if (l.StartsWith("ko", StringComparison.Ordinal)) return 1;
        if (l.StartsWith("ja", StringComparison.Ordinal)) return 2;
        if (l.StartsWith("en", StringComparison.Ordinal)) return 0;
        return null;
    }

    /// <summary>
    /// What this thread's game was asked to do. Each thread has its own: a server verifies several
    /// runs side by side, each with its own character, and the window's rehearsal plays beside the game.
    /// </summary>
    public static Launch Current
    {
        get => current ??= new();
        set => current = value;
    }

    [ThreadStatic] static Launch? current;
}
