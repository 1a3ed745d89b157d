using Dashguard.Core;

namespace Dashguard.Game.Content;

/// <summary>Keeps made tunes between runs (a desktop host keeps them in its cache folder).</summary>
public interface ITuneStore
{
    /// <summary>The tune kept under this name and fingerprint, or null: none is kept, or the one kept is unusable (the store says why and lets it go).</summary>
    AudioClip? Read(string name, string fingerprint);

    /// <summary>Keeps <paramref name="clip"/>; a store that cannot only costs the next run the making.</summary>
    void Write(string name, string fingerprint, AudioClip clip);
}
