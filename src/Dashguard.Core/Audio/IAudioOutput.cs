namespace Dashguard.Core;

/// <summary>
/// Where the mixer's sound goes. The engine calls <see cref="Pump"/> once per frame, on the main loop;
/// the output pulls as many frames from <see cref="AudioMixer.Render"/> as its device wants.
/// </summary>
public interface IAudioOutput
{
    void Pump(AudioMixer mixer);
}
