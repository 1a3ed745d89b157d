/*
 * Keeps one row per playable character with its look, figures and combo effects, and the emoji
 * codes for the demons and the girl. Names and CharacterArt are copied from the Heroes rows once,
 * when the class initialises, so an index means the same character in these three arrays. Each
 * row's first argument equals its position, 0 to 6, and rows must not be reordered: CameraManager
 * tests playerIndex for 2 and 6.
 */
using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>The seven characters and the demons, with the emoji each is drawn from.</summary>
public static class Cast
{
    /// <summary>Every character, in the order of the character select.</summary>
    public static readonly Hero[] Heroes =
    {
        new(0, "Pellik", "1f977", 21f, 9, 0.22f, Color.White, Color.White, new Color(1, 0.92f, 0.2f))
        {
            // The f suffixes matter: 235 / 255 in integers gives 0, not about 0.92.
            ComboTrail = new Color(1, 235f / 255f, 4f / 255f), ComboParticles = true, ComboSound = s => s.pellikCombo(), ComboPanel = true,
        },
        new(1, "Caldre", "1f9d9", 19f, 9, 0.25f, new Color(0.4f, 0.6f, 1f), Color.White, new Color(1, 0.4f, 0.1f)) { SolmireLook = true },
        new(2, "Brask", "1f93a", 23f, 10, 0.28f, Color.Black, Color.White, new Color(0.2f, 0.4f, 0.9f))
        {
            ComboTrail = new Color(0, 0.3f, 0.5f), ComboParticles = true, ComboSound = s => s.braskCombo(), StraightDash = true,
        },
        new(3, "Omrath", "1f9dc", 18.5f, 8, 0.25f, new Color(0, 0.72f, 1f), Color.White, new Color(0.4f, 0.85f, 1f)) { ComboParticles = false },
        new(4, "Vessa", "1f9dd", 20f, 9, 0.24f, new Color(0.66f, 0.5f, 1f), new Color(0.85f, 0.7f, 1f), new Color(0.7f, 0.3f, 1f))
        {
            ComboTrail = new Color(0.66f, 0, 1), ComboParticles = true, ComboSound = s => s.vessaCombo(),
        },
        new(5, "Lirra", "1f9db", 20f, 9, 0.24f, new Color(1, 0.73f, 1f), Color.White, new Color(1, 0.3f, 0.4f)) { ComboTrail = new Color(1, 0.4f, 0.4f) },
        new(6, "Quenna", "1f9de", 19.5f, 10, 0.25f, new Color(1, 0.4f, 1f), Color.White, new Color(1, 0.3f, 0.9f)),
    };

    /// <summary>The characters' names and emoji, read off the table above.</summary>
    public static readonly string[] Names = Heroes.Select(h => h.Name).ToArray();
    /// <summary>
    /// Static fields initialise from top to bottom, so Heroes must stay above; placed below, it
    /// would still be null here and Select would throw.
    /// </summary>
    public static readonly string[] CharacterArt = Heroes.Select(h => h.Emoji).ToArray();

    public static readonly string[] DemonArt = { "1f479", "1f47a", "1f47f", "1f987", "1f9df", "1f47b" };
    public const string GirlArt = "1f467";
}
